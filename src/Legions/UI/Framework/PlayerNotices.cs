using Legions.App;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Storage;
using Legions.Progress;

namespace Legions.UI.Framework;

/// <summary>
/// Messages the player must read whatever screen is up (a battle that could not start, progress that
/// cannot be saved). Lives across scene changes; each text is shown once, in a message box, after the
/// loading overlay has gone, one box at a time.
/// </summary>
public sealed class PlayerNotices : Singleton<PlayerNotices>
{
    private readonly Queue<string> waiting = new();
    private readonly HashSet<string> posted = new(StringComparer.Ordinal);
    private MessageBoxUI? showing;

    /// <summary>The texts shown so far, oldest first.</summary>
    public List<string> Shown { get; } = [];

    protected override void Awake() => GameObject.DontDestroyOnLoad(GameObject);

    /// <summary>Queues the text unless it was posted before; empty texts are ignored.</summary>
    public void Post(string text)
    {
        if (string.IsNullOrWhiteSpace(text) || !posted.Add(text)) return;
        Log.Warning("Told the player: " + text);
        waiting.Enqueue(text);
    }

    public bool HasWaiting => waiting.Count > 0;

    // A box shown under the loading or platform overlay, or on a start screen about to be replaced, would go unread.
    private static bool CanShow()
    {
        if (GameManager.Existing?.loadingPanel is { } loading && loading.Alive() && loading.ActiveSelf) return false;
        if (Services.Platform.HYKBManager.Existing?.uiRoot is { } platform && platform.Alive() && platform.ActiveInHierarchy) return false;
        return GameObject.FindIncludingInactive(UIManager.ROOT_CANVAS_NAME) is not null || Legions.Battle.BattleManager.Existing is not null;
    }

    /// <summary>The plain-words text of a store notice; it names the data folder so the player can look there.</summary>
    public static string TextOf(StoreNotice notice)
    {
        var folder = DataFolder.Path;
        return notice.Kind switch
        {
            StoreNoticeKind.SetAside => Localization.Format("faults_store_set_aside", Path.GetFileName(notice.Detail), folder),
            StoreNoticeKind.MemoryOnly => Localization.Format("faults_store_memory_only", folder),
            _ => Localization.Format("faults_store_writes_failing", folder),
        };
    }

    protected override void Update()
    {
        while (PlayerPrefs.TryTakeNotice(out var notice)) Post(TextOf(notice));
        if (waiting.Count == 0 || showing.Alive()) return;
        if (!CanShow()) return;
        var box = UIManager.Instance.GetMessageBoxUI();
        string text = waiting.Dequeue();
        Shown.Add(text);
        if (box is null)
        {
            Log.Warning("No message box to show: " + text);
            return;
        }
        box.ShowMessageOneBtn(text, null, Localization.Instance.GetString("menu_confirm"));
        showing = box;
    }
}
