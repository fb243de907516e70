using Legions.Engine.Core;

namespace Legions.UI.Framework;

/// <summary>
/// Marks a panel that covers the screen with its dimmer (rules, pause menu, result, message boxes).
/// While any is open the ad banner stays hidden, so it is never drawn over one.
/// </summary>
public sealed class ModalPanel : Component
{
    private static readonly HashSet<ModalPanel> open = [];

    static ModalPanel() => Runtime.Resetting += open.Clear;

    /// <summary>Whether some modal panel is showing now.</summary>
    public static bool AnyOpen
    {
        get
        {
            open.RemoveWhere(p => !p.Alive());
            return open.Count > 0;
        }
    }

    protected override void OnEnable() => open.Add(this);

    protected override void OnDisable() => open.Remove(this);

    protected override void OnDestroy() => open.Remove(this);
}
