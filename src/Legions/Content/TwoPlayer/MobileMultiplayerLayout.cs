/*
 * Builds the touch controls in two passes. The chained calls first create the node tree under the
 * given canvas; Build then finds nodes by path and wires them to a MobileMultiplayer component
 * added to the set's root. Node names link the two passes, so renaming a node means changing its
 * path as well. The arrows report press and release through HoldButton, while the other two
 * buttons act on a click.
 */
using Legions.Content.UI;
using Legions.Engine.Core;
using Legions.Engine.UI;
using Legions.TwoPlayer;
using Legions.UI.Framework;

namespace Legions.Content.TwoPlayer;

/// <summary>
/// The touch control set "Mobile multiplayer": the four camera-move buttons at the lower left (held), and at
/// the right the deploy-mode button, the selection button and the move/select switch ("Switch selection mode
/// button", shown only in selection mode).
/// </summary>
public static class MobileMultiplayerLayout
{
    public static GameObject Build(UiNode canvas)
    {
        string Tr(string key) => Localization.Instance.GetString(key);
        var set = Ui.Under(canvas.Rect, MobileMultiplayer.OBJECT_NAME).Anchor(Anchors.Stretch);
        set.Element("Buttons", b => b.Anchor(Anchors.Stretch)
            .Element("move", m => m.Anchor(Anchors.BottomLeft).Pivot(0, 0).Pos(24, 100).Size(230, 230)
                .Button("up", "▲", x => x.Anchor(Anchors.Top).Size(76, 76), ButtonStyle.Secondary, 30)
                .Button("down", "▼", x => x.Anchor(Anchors.Bottom).Size(76, 76), ButtonStyle.Secondary, 30)
                .Button("left", "◀", x => x.Anchor(Anchors.Left).Size(76, 76), ButtonStyle.Secondary, 30)
                .Button("right", "▶", x => x.Anchor(Anchors.Right).Size(76, 76), ButtonStyle.Secondary, 30))
            .Button("Deploy units button", Tr("twoplayer_deploy"), x => x.Anchor(Anchors.Right).Pivot(1, 0.5f).Pos(-24, 60).Size(150, 70), ButtonStyle.Plain, 26)
            .Button("Switch selection mode button", Tr("twoplayer_move"), x => x.Anchor(Anchors.Right).Pivot(1, 0.5f).Pos(-24, -30).Size(150, 70), ButtonStyle.Plain, 26));
        var control = set.GameObject.AddComponent<MobileMultiplayer>();
        var root = set.Rect;
        foreach (var dir in new[] { "up", "down", "left", "right" })
        {
            // The direction serves both as the node name and as the argument for the control: "up"
            // finds Buttons/move/up, and holding that button calls moveCameraButtonDown("up").
            var hold = root.Find("Buttons/move/" + dir)!.GameObject.AddComponent<HoldButton>();
            string d = dir;
            hold.Pressed = () => control.moveCameraButtonDown(d);
            hold.Released = () => control.moveCameraButtonUp(d);
        }
        root.Find("Buttons/Deploy units button")!.GameObject.GetComponent<Button>()!.OnClick.AddListener(control.toggleDeployMode);
        root.Find("Buttons/Switch selection mode button")!.GameObject.GetComponent<Button>()!.OnClick.AddListener(control.switchSelectionMode);
        // The control receives the container of all the buttons and, separately, the switch inside
        // it, so the switch can be shown or hidden while the rest stays.
        control.buttons = root.Find("Buttons")!.GameObject;
        control.switchSelectionModeButton = root.Find("Buttons/Switch selection mode button")!.GameObject;
        return set.GameObject;
    }
}
