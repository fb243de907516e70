using Legions.Engine.Core;
using Legions.Engine.Input;

namespace Legions.Engine.UI;

/// <summary>
/// Desktop keys for a dialog: Esc closes or answers it (<see cref="Cancel"/>), Enter confirms it
/// (<see cref="Confirm"/>, Esc's answer when none is given). Only the dialog opened last among those
/// showing answers, once per key press; screens that handle Esc and Enter themselves (a menu's "back")
/// ask <see cref="Blocking"/> first so a key is never answered twice.
/// </summary>
public sealed class DialogKeys : Component
{
    private static readonly List<DialogKeys> open = [];
    private static int answeredFrame = -1;
    private int openedFrame = -1;

    static DialogKeys() => Runtime.Resetting += () =>
    {
        open.Clear();
        answeredFrame = -1;
    };

    /// <summary>Makes <paramref name="root"/> answer Esc with <paramref name="cancel"/> and Enter with <paramref name="confirm"/> (or Esc's answer) while it shows.</summary>
    public static DialogKeys Attach(GameObject root, Action cancel, Action? confirm = null)
    {
        var keys = root.GetComponent<DialogKeys>() ?? root.AddComponent<DialogKeys>();
        keys.Cancel = cancel;
        keys.Confirm = confirm;
        return keys;
    }

    public Action? Cancel { get; set; }

    public Action? Confirm { get; set; }

    /// <summary>True while a dialog is showing or one answered a key this frame: other screens leave Esc and Enter alone.</summary>
    public static bool Blocking => open.Count > 0 || answeredFrame == Time.FrameCount;

    /// <summary>The dialog that answers keys now, if any.</summary>
    public static DialogKeys? Top => open.Count > 0 ? open[^1] : null;

    protected internal override void OnEnable()
    {
        // The key that opened the dialog is not also its answer.
        openedFrame = Time.FrameCount;
        open.Remove(this);
        open.Add(this);
    }

    protected internal override void OnDisable() => open.Remove(this);

    protected internal override void OnDestroy() => open.Remove(this);

    protected internal override void Update()
    {
        if (Top != this || answeredFrame == Time.FrameCount || openedFrame == Time.FrameCount) return;
        var input = Engine.Input.Input.GetKeyDown(KeyCode.Escape) ? Cancel
            : Engine.Input.Input.GetKeyDown(KeyCode.Return) || Engine.Input.Input.GetKeyDown(KeyCode.KeypadEnter) ? Confirm ?? Cancel
            : null;
        if (input is null) return;
        answeredFrame = Time.FrameCount;
        input();
    }
}
