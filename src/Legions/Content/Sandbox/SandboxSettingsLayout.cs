/*
 * Builds the sandbox's settings panel under a given root node and wires it to a SandboxSettings
 * component. Build lays out the whole tree in one fluent chain, then looks the finished controls
 * up by object name and stores them in the component's fields. Those names are the link between
 * the two halves, so a name changed in the chain has to change in the lookups too. Row makes one
 * labelled slider line, and Click gives the two bottom buttons their sound and action.
 */
using Legions.Content.UI;
using Legions.Engine.Core;
using Legions.Engine.UI;
using Legions.Sandbox;
using Legions.UI.Framework;
using Legions.UI.Menu;

namespace Legions.Content.Sandbox;

/// <summary>The sandbox settings menu: four camera sliders, the touch-controls switch, and the ways out.</summary>
public static class SandboxSettingsLayout
{
    private static string L(string key) => Localization.Instance.GetString(key);

    public static SandboxSettings Build(UiNode root)
    {
        // Filled by the callback below, which has to run before Element returns, because the code
        // after the chain dereferences it straight away.
        UiNode? panel = null;
        root.Element(Manager.SETTINGS_MENU, e =>
        {
            panel = e;
            e.Anchor(Anchors.Stretch).Color(Palette.Dim)
                .Panel("card", c => c.Anchor(Anchors.Center).Size(640, 520).Framed()
                    .Text("title", L("sandbox_settings"), 38, t => t.Anchor(Anchors.Top).Pos(0, -20).Size(560, 56).TextStyle(bold: true))
                    .Element("rows", r => r.Anchor(Anchors.Top).Pos(0, -90).Size(580, 300).Column(14)
                        .Element("move", x => Row(x, L("sandbox_cam_move_speed"), "Move speed slider", 5f, 60f, CamController.DefaultMoveSpeed))
                        .Element("zoom", x => Row(x, L("sandbox_cam_zoom_speed"), "Zoom speed slider", 10f, 300f, CamController.DefaultZoomSpeed))
                        .Element("mouse", x => Row(x, L("sandbox_cam_mouse_sensitivity"), "Mouse sensitivity slider", 10f, 300f, CamController.DefaultMouseSensitivity))
                        .Element("clamp", x => Row(x, L("sandbox_cam_clamp_angle"), "Clamp angle slider", 10f, 89f, CamController.DefaultClampAngle))
                        .Toggle("Touch controls", L("sandbox_touch_controls"), false, x => x.Size(420, 56)))
                    .Button("Main map button", L("sandbox_main_map"), b => b.Anchor(Anchors.Bottom).Pos(-130, 26).Size(220, 68), ButtonStyle.Secondary, 26)
                    .Button("close", L("sandbox_close"), b => b.Anchor(Anchors.Bottom).Pos(130, 26).Size(220, 68), ButtonStyle.Confirm, 26));
        });
        var go = panel!.GameObject;
        var settings = go.AddComponent<SandboxSettings>();
        var rows = go.Transform.Find("card/rows")!;
        // Each slider sits one level down, inside its own row (rows/move/Move speed slider), so it
        // takes a deep search; the toggle is a direct child of rows and plain Find reaches it.
        settings.moveSpeedSlider = rows.FindDeep("Move speed slider")!.GameObject.GetComponent<Slider>();
        settings.zoomSpeedSlider = rows.FindDeep("Zoom speed slider")!.GameObject.GetComponent<Slider>();
        settings.mouseSensitivitySlider = rows.FindDeep("Mouse sensitivity slider")!.GameObject.GetComponent<Slider>();
        settings.clampAngleSlider = rows.FindDeep("Clamp angle slider")!.GameObject.GetComponent<Slider>();
        settings.touchToggle = rows.Find("Touch controls")!.GameObject.GetComponent<Toggle>();
        Click(go.Transform.Find("card/close")!, settings.Close);
        Click(go.Transform.Find("card/Main map button")!, SandboxList.BackToMap);
        return settings;
    }

    private static void Row(UiNode row, string label, string slider, float min, float max, float value) =>
        row.Size(580, 46)
            .Text("label", label, 24, t => t.Anchor(Anchors.Left).Size(230, 44), align: TextAnchor.MiddleLeft)
            .Slider(slider, min, max, value, s => s.Anchor(Anchors.Right).Size(330, 40));

    /// <summary>
    /// The sound starts before the action, which may close this panel or leave for the map. The
    /// object must already carry a Button, or this throws while the menu is being built.
    /// </summary>
    private static void Click(Transform button, Action action) =>
        button.GameObject.GetComponent<Button>()!.OnClick.AddListener(() =>
        {
            MenuSound.Click();
            action();
        });
}
