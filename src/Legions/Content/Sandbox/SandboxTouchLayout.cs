using Legions.Content.UI;
using Legions.Engine.Core;
using Legions.Engine.UI;
using Legions.Sandbox;
using Legions.UI.Framework;
using Legions.UI.Menu;

namespace Legions.Content.Sandbox;

/// <summary>
/// The touch control set "Mobile" of a sandbox: a cross of four camera buttons on the left above the
/// gold, and on the right, above the minimap, the deploy-mode button, the selection-mode button and
/// the move/select switch (shown only in selection mode). The two-player mode builds the same set as its
/// twin "Mobile multiplayer".
/// </summary>
public static class SandboxTouchLayout
{
    private static string L(string key) => Localization.Instance.GetString(key);

    public static GameObject Build() =>
        Build<Mobile>(Character.MOBILE, () => Manager.Instance?.GetComponent<CharacterManager>()?.selectCharacters());

    /// <summary>The control set as scene object <paramref name="name"/> with the twin <typeparamref name="T"/> watching its mode's match.</summary>
    public static GameObject Build<T>(string name, Action selectCharacters, int sortingOrder = 6) where T : Mobile, new()
    {
        // Above the match screen so taps reach it; it hides itself while a panel covers the match.
        var root = Ui.Canvas(name, match: 0.5f, sortingOrder: sortingOrder);
        var back = Palette.WoodDark.WithAlpha(0.72f);
        root.Element("Buttons", b => b.Anchor(Anchors.Stretch)
            .Element("move", m => m.Anchor(Anchors.Left).Pivot(0f, 0.5f).Pos(24, 60).Size(228, 228)
                .Image("Move up button", back, x => Arrow(x, "up").Anchor(Anchors.Top))
                .Image("Move down button", back, x => Arrow(x, "down").Anchor(Anchors.Bottom))
                .Image("Move left button", back, x => Arrow(x, "left").Anchor(Anchors.Left))
                .Image("Move right button", back, x => Arrow(x, "right").Anchor(Anchors.Right)))
            .Element("modes", m => m.Anchor(Anchors.Right).Pivot(1f, 0.5f).Pos(-24, 60).Size(150, 330).Column(12, TextAnchor.LowerCenter)
                .Button("Switch selection mode button", (string?)null, x => ModeButton(x, "select", L("sandbox_touch_move_or_select")), ButtonStyle.Plain)
                .Button("Selection mode button", (string?)null, x => ModeButton(x, "select", L("sandbox_touch_select")), ButtonStyle.Plain)
                .Button("Deploy units button", (string?)null, x => ModeButton(x, "deploy", L("sandbox_touch_deploy")), ButtonStyle.Plain)));

        var mobile = root.GameObject.AddComponent<T>();
        mobile.moveUnits = SandboxArt.TouchIcon("move");
        mobile.selectUnits = SandboxArt.TouchIcon("select");
        var buttons = root.Rect.Find("Buttons")!;
        mobile.buttons = buttons.GameObject;
        mobile.switchSelectionModeButton = buttons.Find("modes/Switch selection mode button")!.GameObject;
        foreach (var d in new[] { "up", "down", "left", "right" })
        {
            var hold = buttons.Find("move/Move " + d + " button")!.GameObject.AddComponent<MoveCameraButton>();
            hold.direction = d;
            hold.controls = mobile;
        }
        Click(buttons.Find("modes/Deploy units button")!, mobile.toggleDeployMode);
        Click(buttons.Find("modes/Switch selection mode button")!, mobile.switchSelectionMode);
        Click(buttons.Find("modes/Selection mode button")!, selectCharacters);
        return root.GameObject;
    }

    private static UiNode Arrow(UiNode n, string direction) =>
        n.Size(76, 76).Rounded(18).Outline(3, Palette.Cream.WithAlpha(0.8f))
            .Image("Icon", SandboxArt.TouchIcon(direction), i => i.Margins(12).RaycastTarget(false));

    // A button with its icon ("Icon", tinted dark on the light face) over a short label.
    private static void ModeButton(UiNode n, string icon, string label) =>
        n.Size(150, 96)
            .Image("Icon", SandboxArt.TouchIcon(icon), i => i.Anchor(Anchors.Top).Pos(0, -6).Size(52, 52).Color(Palette.Ink).RaycastTarget(false))
            .Text("label", label, 18, t => t.Anchor(Anchors.Bottom).Pos(0, 4).Size(144, 30).TextStyle(bold: true), Palette.Ink);

    private static void Click(Transform element, Action action) =>
        element.GameObject.GetComponent<Button>()!.OnClick.AddListener(() =>
        {
            MenuSound.Click();
            action();
        });
}
