/*
 * Builds the templates for the message tip and the message box, and registers them together with
 * the bar chart. Both builders work in the same order: create an inactive root, lay out named
 * nodes, find them by path, hand them to the behaviour component, and activate the root last.
 * Renaming a node therefore means changing its lookup too.
 */
using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Tweening;
using Legions.Engine.UI;
using Legions.UI.Framework;
using static Legions.Content.UI.Texts;

namespace Legions.Content.UI;

/// <summary>The short tip: a cream ribbon above the middle of the screen that slides up and settles while it shows.</summary>
public static class MessageTipLayout
{
    public const string PATH = "UI/Panel/MessageTipUI";

    public static GameObject Build()
    {
        var root = Ui.Root("MessageTipUI").Active(false);
        root.Element("bg", bg => bg
            .Anchor(Anchors.Center).Size(640, 84).Pos(0, 150)
            .Rounded(42, Palette.Cream.WithAlpha(0.97f)).Outline(4, Palette.GoldDeep).Shadow(Palette.Shadow, 16, 0, -6)
            .RaycastTarget(false)
            .Image("icon", Palette.Gold, i => i.Anchor(Anchors.Left).Pos(26, 0).Size(34, 34).Rounded(17).Outline(3, Palette.GoldDeep).RaycastTarget(false))
            .Text("content", "", 32, t => t.Margins(76, 8, 40, 8), Palette.Ink));

        var bg = root.Rect.Find("bg")!;
        var tween = bg.GameObject.AddComponent<TweenPosition>();
        // The ribbon rises 60 units, from 110 to 170, fast at first and then settling. The tween's
        // range replaces the laid-out height of 150 once it runs, and it is disabled here so that
        // building the tip does not start it.
        tween.From = new Vector3(0, 110, 0);
        tween.To = new Vector3(0, 170, 0);
        tween.EaseType = EaseType.easeOutExpo;
        tween.Enabled = false;

        var tip = root.Ensure<MessageTipUI>();
        tip.rootRect = (RectTransform)bg;
        tip.bgImage = bg.GameObject.GetComponent<Image>();
        tip.content = bg.Find("content")!.GameObject.GetComponent<Text>();
        tip.tweenPos = tween;
        // Only the ribbon is hidden. The root is activated below, so the MessageTipUI on it can be
        // live while nothing shows.
        bg.GameObject.SetActive(false);
        return root.Active(true);
    }
}

/// <summary>The message box: a dimmed screen, a framed parchment card with the message and one or two buttons.</summary>
public static class MessageBoxLayout
{
    public const string PATH = "UI/Panel/MessageBoxUI";

    public static GameObject Build()
    {
        var root = Ui.Root("MessageBoxUI").Active(false).Color(Palette.Dim);
        // Two buttons of 210 with a gap of 40 take 460 of the row's 580 units (640 - 60).
        root.Panel("bg", bg => bg
            .Anchor(Anchors.Center).Size(640, 380).Framed(26)
            .Image("title bar", Palette.GoldDeep, t => t.Anchor(Anchors.Top).Pos(0, 22).Size(260, 50).Rounded(25).Outline(3, Palette.WoodDark)
                .Text("Text", L("tip_title"), 30, l => l.Margins(8, 4, 8, 4), Palette.Cream))
            .Text("content", "", 32, t => t.Margins(48, 70, 48, 120), Palette.Ink)
            .Element("buttons", row => row
                .Anchor(Anchors.StretchBottom).Size(-60, 100).Pos(0, 24).Row(40)
                .Button("ok btn", L("menu_confirm"), b => b.Size(210, 76), ButtonStyle.Confirm, 32)
                .Button("cancel btn", L("menu_cancel"), b => b.Size(210, 76), ButtonStyle.Secondary, 32)));

        var box = root.Ensure<MessageBoxUI>();
        var card = root.Rect.Find("bg")!;
        // Here rootRect is the whole dimmed screen, whereas the tip's rootRect is just its ribbon.
        box.rootRect = root.Rect;
        box.contentText = card.Find("content")!.GameObject.GetComponent<Text>();
        box.okButton = card.Find("buttons/ok btn")!.GameObject.GetComponent<Button>();
        // The caption is a child node named "Text" under the button, kept in its own field so the
        // wording can change from the default.
        box.okText = card.Find("buttons/ok btn/Text")!.GameObject.GetComponent<Text>();
        box.cancelButton = card.Find("buttons/cancel btn")!.GameObject.GetComponent<Button>();
        box.cancelText = card.Find("buttons/cancel btn/Text")!.GameObject.GetComponent<Text>();
        return root.Active(true);
    }
}

/// <summary>Registers the framework's panel templates under their resource paths.</summary>
public static class FrameworkLayouts
{
    public static void Register()
    {
        // Passes the build methods themselves, so registering a path does not build its panel
        // here.
        Resources.RegisterTemplate(MessageTipLayout.PATH, MessageTipLayout.Build);
        Resources.RegisterTemplate(MessageBoxLayout.PATH, MessageBoxLayout.Build);
        Resources.RegisterTemplate(CuruePanelLayout.PATH, CuruePanelLayout.Build);
    }
}
