/*
 * Builds the loading screen's element tree in code and hands back its root object, leaving
 * parenting and visibility to the caller. PersistentObjects hangs it under the game manager and
 * keeps it inactive. While it is active, Spinner turns the ring and dot, and LoadingPanel holds
 * the empty tip line it is given.
 */
using Legions.App;
using Legions.Content.UI;
using Legions.Engine.Core;
using Legions.Engine.UI;
using static Legions.Content.UI.Texts;

namespace Legions.Content.Shell;

/// <summary>The full-screen loading overlay that covers every scene change; it lives under the game manager.</summary>
public static class LoadingOverlay
{
    public static GameObject Build()
    {
        var root = Ui.Canvas("LoadingPanel", match: 0.5f, sortingOrder: 1000);
        root.Image("bg", Palette.Night, b => b.Anchor(Anchors.Stretch)
                .Image("glow", UiArt.Gradient, g => g.Anchor(Anchors.Stretch).Color(Palette.SkyDeep.WithAlpha(0.55f)), preserveAspect: false))
            .Text("title", "LEGIONS", 96, t => t.Anchor(Anchors.Center).Pos(0, 120).Size(900, 130)
                .TextStyle(bold: true, outline: Palette.WoodDark), Palette.Gold)
            .Element("spinner", s => s.Anchor(Anchors.Center).Pos(0, -10).Size(96, 96).With<Spinner>()
                .Image("ring", UiArt.Circle, r => r.Anchor(Anchors.Stretch).Color(Palette.Cream.WithAlpha(0.25f)))
                .Image("dot", UiArt.Circle, d => d.Anchor(Anchors.Top).Size(30, 30).Color(Palette.Gold)))
            .Text("loading", L("tip_loading"), 34, t => t.Anchor(Anchors.Center).Pos(0, -100).Size(400, 50), Palette.Cream)
            .Text("tip", "", 30, t => t.Anchor(Anchors.Bottom).Pos(0, 60).Size(1100, 50).TextStyle(bold: true), Color.Green);
        // Looked up by the name given in the chain above, so renaming that element makes this line
        // fail with a null reference.
        var tip = root.Transform.Find("tip")!.GameObject;
        tip.AddComponent<LoadingPanel>().tipText = tip.GetComponent<Text>();
        return root.GameObject;
    }
}

/// <summary>Turns its element steadily in real time, so it moves even while the game is paused.</summary>
public sealed class Spinner : Component
{
    /// <summary>
    /// A full turn takes 360 / 240 = 1.5 seconds; the sign sets the direction.
    /// </summary>
    public float degreesPerSecond = -240f;

    protected override void Update() => Transform.Rotate(new System.Numerics.Vector3(0, 0, degreesPerSecond * Time.UnscaledDeltaTime));
}
