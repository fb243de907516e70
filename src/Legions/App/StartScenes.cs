using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.UI;
using Legions.UI.Framework;

namespace Legions.App;

/// <summary>A timed logo, then the next scene.</summary>
public sealed class LogoPanel : Component
{
    public float logoDurTime = 2f;
    public string NextScene = "Main";

    protected override void Start() => Invoke(LoadGameScene, logoDurTime);

    public void LoadGameScene() => Runtime.Scenes.LoadScene(NextScene);
}

/// <summary>A full-screen movie on white, skipped by a click or touch; then the main scene.</summary>
public sealed class SplashVideo : Component
{
    public string videoUrl = "intro";
    public string mainScene = "Main";
    public VideoPlayer? player;
    private bool done;

    protected override void Start()
    {
        if (player is null) { Finish(); return; }
        player.LoopPointReached += _ => Finish();
        player.Play();
    }

    protected override void Update()
    {
        if (!done && (Legions.Engine.Input.Input.GetMouseButtonDown(0) || Legions.Engine.Input.Input.TouchCount > 0)) Finish();
    }

    private void Finish()
    {
        if (done) return;
        done = true;
        player?.Stop();
        Runtime.Scenes.LoadScene(mainScene);
    }
}

/// <summary>The tip line of the loading overlay: one of three hints, picked each time the overlay shows.</summary>
public sealed class LoadingPanel : Component
{
    public static readonly Color WarningColor = new(1f, 90f / 255f, 90f / 255f, 1f);

    public Text? tipText;

    protected override void OnEnable()
    {
        if (tipText is null) return;
        var (text, color) = PickTip(GameRandom.Range(1, 10));
        tipText.Value = text;
        tipText.Color = color;
    }

    /// <summary>The tip for a draw r in 1..9: 2/9, 3/9 and 4/9 of the time.</summary>
    public static (string Text, Color Color) PickTip(int r) => r switch
    {
        <= 2 => (Localization.Get("tip_try_other_units"), Color.Green),
        <= 5 => (Localization.Get("tip_save_gold"), Color.Green),
        _ => (Localization.Get("tip_uninstall_warning"), WarningColor),
    };
}
