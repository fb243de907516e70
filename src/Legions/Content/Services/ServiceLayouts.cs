/*
 * Builds the node trees of the service screens and wires them to their panel components. Register
 * ties each panel's resource path to a builder method, and the builders for the update prompt and
 * the battle's video button are called directly instead. Every builder works in the same order:
 * declare the nodes, attach the component, find the nodes by path and store them in its fields.
 * Most panels are kept inactive until that wiring is done, and node names must match the paths
 * used to find them.
 */
using Legions.Content.UI;
using Legions.Engine.Core;
using Legions.Engine.Tweening;
using Legions.Engine.UI;
using Legions.Services.Platform;
using Legions.Services.Promo;
using Legions.UI.Framework;
using static Legions.Content.UI.Texts;

namespace Legions.Content.Services;

/// <summary>Layouts of the services' screens, registered under their resource paths.</summary>
public static class ServiceLayouts
{
    /// <summary>
    /// Must run before any of these paths is requested. The builder methods are passed without
    /// being called, so nothing is built here.
    /// </summary>
    public static void Register()
    {
        PromoArt.Register();
        Resources.RegisterTemplate(UIManager.PANEL_PATH + GiftCodePanel.NAME, GiftCode);
        Resources.RegisterTemplate(UIManager.PANEL_PATH + "AdsPanel", Ads);
        Resources.RegisterTemplate(UIManager.PANEL_PATH + "RateUsPanel", RateUs);
        Resources.RegisterTemplate(UIManager.PANEL_PATH + "MessageAdsUI", MessageAds);
        Resources.RegisterTemplate(UIManager.PANEL_PATH + "MessageAdsTweenUI", MessageAdsTween);
        // The item brings its own full path and does not sit under the panel prefix.
        Resources.RegisterTemplate(OrvelGameItem.PATH, GameItem);
    }

    /// <summary>
    /// Fetches a component by path below the root. A node without the component throws with the
    /// path and type in the message, so a wiring mistake shows when the screen is built and not at
    /// the first click; a path that matches nothing fails earlier, on the null node.
    /// </summary>
    private static T Find<T>(UiNode root, string path) where T : class =>
        root.Rect.Find(path)!.GameObject.GetComponent<T>() ?? throw new InvalidOperationException($"{path} has no {typeof(T).Name}");

    /// <summary>A dimmed screen with a framed card, a title ribbon and a close button: the shape the services' panels share.</summary>
    private static UiNode Card(string name, Tr title, float width, float height, Action<UiNode> content)
    {
        // Built inactive: a panel wakes (and binds its buttons) only once its fields are set.
        var root = Ui.Root(name).Active(false);
        root.Dimmer("mask").Panel("bg", bg =>
        {
            bg.Anchor(Anchors.Center).Size(width, height).Framed(26)
                .Image("title bar", Palette.GoldDeep, t => t.Anchor(Anchors.Top).Pos(0, 24).Size(300, 56).Rounded(28).Outline(3, Palette.WoodDark)
                    .Text("Text", title, 32, l => l.Margins(8, 4, 8, 4), Palette.Cream))
                .Button("close btn", "✕", b => b.Anchor(Anchors.TopRight).Pos(-10, -10).Size(64, 64), ButtonStyle.Danger, 30);
            // The caller's nodes become children of "bg", which is why the panels look them up
            // with the "bg/" prefix.
            content(bg);
        });
        // Returned still inactive: the caller has to attach its panel, fill the fields and then
        // call Active(true), or the screen stays hidden.
        return root;
    }

    /// <summary>
    /// Adds a prompt, a code field, an empty hint line and a redeem button to the shared card; the
    /// hint's text is supplied later through hintText.
    /// </summary>
    public static GameObject GiftCode()
    {
        var root = Card("GiftCodePanel", L("gift_title"), 680, 420, bg => bg
            .Text("tip", L("gift_prompt"), 30, t => t.Anchor(Anchors.Top).Pos(0, -110).Size(560, 44))
            .InputField("code", L("menu_gift_code"), f => f.Anchor(Anchors.Center).Pos(0, 10).Size(520, 72), 32)
            .Text("hint", "", 24, t => t.Anchor(Anchors.Center).Pos(0, -58).Size(560, 36), Palette.InkSoft)
            .Button("redeem btn", L("gift_redeem"), b => b.Anchor(Anchors.Bottom).Pos(0, 40).Size(240, 80), ButtonStyle.Confirm, 34));
        var panel = root.Ensure<GiftCodePanel>();
        panel.rootRect = root.Rect;
        panel.closeBtn = Find<Button>(root, "bg/close btn");
        panel.codeInput = Find<InputField>(root, "bg/code");
        // Limits typing to 32 characters; it says nothing about whether a code is valid.
        panel.codeInput.CharacterLimit = 32;
        panel.redeemButton = Find<Button>(root, "bg/redeem btn");
        panel.hintText = Find<Text>(root, "bg/hint");
        // Activation comes last because it wakes the panel, which binds the buttons stored above.
        return root.Active(true);
    }

    /// <summary>
    /// The content text is created empty and handed to the panel through contentText, so the
    /// wording is not decided here.
    /// </summary>
    public static GameObject RateUs()
    {
        var root = Card("RateUsPanel", L("rate_title"), 640, 380, bg => bg
            .Text("content", "", 32, t => t.Anchor(Anchors.Center).Pos(0, 20).Size(540, 120))
            .Button("rate btn", L("rate_btn"), b => b.Anchor(Anchors.Bottom).Pos(0, 40).Size(240, 80), ButtonStyle.Primary, 34));
        var panel = root.Ensure<RateUsPanel>();
        panel.rootRect = root.Rect;
        panel.closeBtn = Find<Button>(root, "bg/close btn");
        panel.contentText = Find<Text>(root, "bg/content");
        panel.rateButton = Find<Button>(root, "bg/rate btn");
        return root.Active(true);
    }

    /// <summary>
    /// A full-screen page that does not use Card: its nodes hang directly under the root, so their
    /// paths have no "bg/" prefix.
    /// </summary>
    public static GameObject Ads()
    {
        // Inactive for the same reason as in Card, and it must be repeated here because Card is
        // not involved.
        var root = Ui.Root("AdsPanel").Active(false).Color(Palette.Night);
        root.Image("background", (Sprite?)null, i => i.Anchor(Anchors.Center), preserveAspect: false)
            .Button("left btn", "‹", b => b.Anchor(Anchors.Left).Pos(70, 0).Size(90, 120), ButtonStyle.Secondary, 64)
            .Button("right btn", "›", b => b.Anchor(Anchors.Right).Pos(-70, 0).Size(90, 120), ButtonStyle.Secondary, 64)
            .Button("free btn", L("promo_free_play"), b => b.Anchor(Anchors.Bottom).Pos(0, 60).Size(280, 90), ButtonStyle.Confirm, 38)
            .Button("close btn", "✕", b => b.Anchor(Anchors.TopRight).Pos(-50, -50).Size(72, 72), ButtonStyle.Danger, 32);
        // The background gets no size in the layout and does not preserve its aspect; the fitter
        // is attached to that same node and is what the panel receives as its background.
        var fitter = root.Rect.Find("background")!.GameObject.AddComponent<BackgroundFitter>();
        var panel = root.Ensure<AdsPanel>();
        panel.rootRect = root.Rect;
        panel.background = fitter;
        panel.closeBtn = Find<Button>(root, "close btn");
        panel.leftButton = Find<Button>(root, "left btn");
        panel.rightButton = Find<Button>(root, "right btn");
        panel.freePlayButton = Find<Button>(root, "free btn");
        // The button's caption is a child node named "Text", so the panel can change the wording
        // without replacing the button.
        panel.freeButtonText = Find<Text>(root, "free btn/Text");
        return root.Active(true);
    }

    /// <summary>
    /// Passes an empty content callback, so the card has only the frame, title and close button
    /// that Card makes.
    /// </summary>
    public static GameObject MessageAds()
    {
        var root = Card("MessageAdsUI", L("promo_title"), 600, 360, _ => { });
        var panel = root.Ensure<MessageAdsUI>();
        panel.rootRect = root.Rect;
        panel.closeBtn = Find<Button>(root, "bg/close btn");
        return root.Active(true);
    }

    public static GameObject MessageAdsTween()
    {
        var root = Card("MessageAdsTweenUI", L("promo_title"), 600, 360, bg => bg
            .Button("ads btn", L("promo_look"), b => b.Anchor(Anchors.Bottom).Pos(0, 40).Size(220, 76), ButtonStyle.Confirm, 32));
        // The tween sits on "bg" and not on the root, so the card can move while the dimming mask
        // stays in place.
        var tween = root.Rect.Find("bg")!.GameObject.AddComponent<TweenPosition>();
        var panel = root.Ensure<MessageAdsTweenUI>();
        panel.rootRect = root.Rect;
        panel.closeBtn = Find<Button>(root, "bg/close btn");
        panel.adsBtn = Find<Button>(root, "bg/ads btn");
        panel.tweenPosition = tween;
        return root.Active(true);
    }

    /// <summary>The promoted-game item of the result panel: a card with icon, name, one line and an advert label.</summary>
    public static GameObject GameItem()
    {
        // Not hidden during building, unlike the panels: the component is attached to an active
        // root and its fields are filled afterwards.
        var root = Ui.Root("OrvelGameItem");
        root.Anchor(Anchors.Center).Size(520, 130);
        // Icon, texts and label are children of the stretched button, so the whole card is one
        // click target and their paths start with "btn/". The images ignore raycasts so that they
        // do not take clicks from the button.
        root.Button("btn", null, b => b.Anchor(Anchors.Stretch)
            .Image("icon", (Sprite?)null, i => i.Anchor(Anchors.Left).Pos(16, 0).Size(100, 100).RaycastTarget(false))
            .Text("name", "", 32, t => t.Anchor(Anchors.Left).Pivot(0, 0.5f).Pos(132, 22).Size(360, 44), Palette.Ink, TextAnchor.MiddleLeft)
            .Text("introduce", "", 22, t => t.Anchor(Anchors.Left).Pivot(0, 0.5f).Pos(132, -22).Size(370, 50), Palette.InkSoft, TextAnchor.MiddleLeft)
            .Image("ad", Palette.Gold, a => a.Anchor(Anchors.TopRight).Pivot(1, 1).Pos(-6, -6).Size(64, 30).Rounded(8).RaycastTarget(false)
                .Text("Text", L("ad_label"), 20, t => t.Margins(4, 2, 4, 2), Palette.Ink)), ButtonStyle.Plain);
        var item = root.Ensure<OrvelGameItem>();
        item.isKb = true;
        item.btn = Find<Button>(root, "btn");
        item.icon = Find<Image>(root, "btn/icon");
        item.name = Find<Text>(root, "btn/name");
        item.introduce = Find<Text>(root, "btn/introduce");
        item.adText = Find<Text>(root, "btn/ad/Text");
        return root;
    }

    /// <summary>The update prompt, to be put inside the platform overlay; it starts hidden.</summary>
    public static GameObject UpdatePrompt()
    {
        // Lays out the frame itself and does not call Card, so there is no corner close button: ok
        // and cancel are the only two ways offered. Register does not list this screen; the caller
        // gets the object and has to place it.
        var root = Ui.Root("KBUpdatePanel");
        root.Dimmer("mask").Panel("bg", bg => bg
            .Anchor(Anchors.Center).Size(700, 430).Framed(26)
            .Image("title bar", Palette.GoldDeep, t => t.Anchor(Anchors.Top).Pos(0, 24).Size(300, 56).Rounded(28).Outline(3, Palette.WoodDark)
                .Text("Text", L("update_title"), 32, l => l.Margins(8, 4, 8, 4), Palette.Cream))
            .Text("tip", "", 30, t => t.Margins(56, 80, 56, 140))
            .Element("buttons", row => row
                .Anchor(Anchors.StretchBottom).Size(-60, 100).Pos(0, 30).Row(40)
                .Button("ok btn", L("update_go"), b => b.Size(230, 80), ButtonStyle.Confirm, 32)
                .Button("cancel btn", L("update_later"), b => b.Size(230, 80), ButtonStyle.Secondary, 32)));
        var panel = root.Ensure<KBUpdatePanel>();
        // The panel's uiRoot is the outermost node, so hiding it takes the dimming mask away
        // together with the card.
        panel.uiRoot = root.GameObject;
        panel.tipText = Find<Text>(root, "bg/tip");
        // Centred here because the layout call above gives no alignment for this text.
        panel.tipText.Alignment = TextAnchor.MiddleCenter;
        panel.okBtn = Find<Button>(root, "bg/buttons/ok btn");
        panel.cancelBtn = Find<Button>(root, "bg/buttons/cancel btn");
        // Hidden only after every field is set; whoever shows the prompt activates it through
        // uiRoot.
        root.GameObject.SetActive(false);
        return root;
    }
}

/// <summary>The battle's floating video button and its result dialog, for the battle overlay.</summary>
public static class SGAdsPanelLayout
{
    /// <summary>
    /// Builds the round video button and the reward dialog under one root, then passes both to
    /// SGAdsPanel. Nothing is registered or parented here, so the caller places the returned
    /// object.
    /// </summary>
    public static GameObject Build()
    {
        // The root takes no raycasts, so the empty area around the button does not block input to
        // what lies below.
        var root = Ui.Root("SGAdsPanel").RaycastTarget(false);
        // A corner radius of 75 on a 150-pixel square makes the button a circle; the play symbol
        // does the same with 28 on 56. The decorative images ignore raycasts, so presses on them
        // still count for the button.
        root.Button("ads btn", null, b => b
                .Anchor(Anchors.Center).Pos(760, 80).Size(150, 150).Rounded(75, Palette.Gold).Outline(5, Palette.GoldDeep)
                .Image("play", Palette.Cream, p => p.Anchor(Anchors.Center).Pos(0, 16).Size(56, 56).Rounded(28).RaycastTarget(false)
                    .Image("triangle", Palette.Berry, t => t.Anchor(Anchors.Center).Pos(3, 0).Size(20, 24).Rounded(4).RaycastTarget(false)))
                .Text("label", L("ads_watch_video"), 24, t => t.Anchor(Anchors.Bottom).Pos(0, 22).Size(130, 34), Palette.Ink)
                .Image("gold", Palette.Berry, g => g.Anchor(Anchors.TopRight).Pos(-6, -6).Size(90, 34).Rounded(17).RaycastTarget(false)
                    .Text("Text", "+3000", 22, t => t.Margins(4, 2, 4, 2), Palette.Cream)), ButtonStyle.Plain)
            .Element("reward tip", tip => tip
                .Anchor(Anchors.Stretch).Color(Palette.Dim)
                .Panel("bg", bg => bg.Anchor(Anchors.Center).Size(560, 320).Framed(26)
                    .Text("Text", "", 32, t => t.Anchor(Anchors.Center).Pos(0, 40).Size(480, 120))
                    .Button("ok btn", L("menu_confirm"), b => b.Anchor(Anchors.Bottom).Pos(0, 36).Size(220, 76), ButtonStyle.Confirm, 32)));
        // Kept in a variable because this one node supplies the tween's host, the Button and the
        // rect handed to the panel.
        var btn = root.Rect.Find("ads btn")!;
        var tween = btn.GameObject.AddComponent<TweenPosition>();
        tween.EaseType = EaseType.easeOutExpo;
        // Switched off so the button rests at its laid-out position until something enables the
        // tween.
        tween.Enabled = false;
        var panel = root.Ensure<Legions.Services.Ads.SGAdsPanel>();
        panel.adsBtn = btn.GameObject.GetComponent<Button>();
        panel.rect = (RectTransform)btn;
        panel.tweenPosition = tween;
        panel.rewardTipRoot = root.Rect.Find("reward tip")!.GameObject;
        // Looked up without the Find helper, which is private to ServiceLayouts. A missing
        // component would therefore leave null in the field with no exception, so check these
        // paths by hand when renaming nodes.
        panel.rewardTipText = root.Rect.Find("reward tip/bg/Text")!.GameObject.GetComponent<Text>();
        panel.rewardTipBtn = root.Rect.Find("reward tip/bg/ok btn")!.GameObject.GetComponent<Button>();
        return root;
    }
}
