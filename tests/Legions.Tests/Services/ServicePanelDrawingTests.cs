/*
 * Renders the update prompt, gift-code, rating and advert screens at 1334 by 750 and checks button
 * states, texts and the colours of sampled pixels. The constructor sets the screen size, registers
 * layouts and builds the root canvas that the panels sit on. Drawing tests show a panel, step a
 * few frames, call Shot to capture and save the picture, then read pixels through At. They are
 * skipped without a display, while the keyboard test needs none and always runs.
 */
using Legions.App;
using Legions.Content.Services;
using Legions.Content.UI;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Rendering;
using Legions.Engine.UI;
using Legions.Services.Platform;
using Legions.Services.Promo;
using Legions.UI.Framework;
using Screen = Legions.Engine.Core.Screen;

namespace Legions.Tests.Services;

/// <summary>Draws the services' screens (Xvfb in CI), saves them for a look, and checks what they show.</summary>
public sealed class ServicePanelDrawingTests : ServiceTestBase
{
    private readonly UIManager manager;

    public ServicePanelDrawingTests()
    {
        // Must match the size captured in Shot and the 750 used to flip rows in At; otherwise
        // element positions would not line up with the pixels.
        Screen.Width = 1334;
        Screen.Height = 750;
        FrameworkLayouts.Register();
        ServiceLayouts.Register();
        var canvas = Ui.Canvas(UIManager.ROOT_CANVAS_NAME);
        manager = canvas.GameObject.AddComponent<UIManager>();
        manager.rootCanvas = canvas.Get<Canvas>();
        manager.canvasScaler = canvas.Get<CanvasScaler>();
        // The later texts are compared in Chinese, so the language is fixed rather than taken from
        // the machine.
        Application.SystemLanguage = SystemLanguage.ChineseSimplified;
    }

    /// <summary>
    /// Captures the current UI over a plain green background and writes it as a PNG under the given
    /// name. The folder is created first because it may not exist yet; two tests use the name
    /// gift-code, so the later one replaces the picture.
    /// </summary>
    private static Texture Shot(string name)
    {
        var picture = UiCapture.Capture(1334, 750, Color.FromBytes(96, 150, 90));
        Directory.CreateDirectory(AdOverlayDrawingTests.ShotFolder);
        UiCapture.SavePng(picture, Path.Combine(AdOverlayDrawingTests.ShotFolder, name + ".png"));
        return picture;
    }

    /// <summary>
    /// Reads the pixel at a component's centre plus an offset. Screen rectangles count y upwards
    /// and picture rows count downwards, so y is flipped: a centre at y 200 is read from row 550. A
    /// positive dy therefore moves up.
    /// </summary>
    private static Color At(Texture t, Component c, float dx = 0, float dy = 0)
    {
        var r = UiSystem.ScreenRect((RectTransform)c.Transform);
        return t.GetPixel((int)(r.Center.X + dx), 750 - (int)(r.Center.Y + dy));
    }

    /// <summary>
    /// Force value 1 is a mandatory update with only the update button; 2 is optional and also
    /// shows the one that declines.
    /// </summary>
    [SkippableTheory]
    [InlineData("1", false)]
    [InlineData("2", true)]
    public void The_update_prompt_shows_its_buttons_by_mode(string force, bool cancel)
    {
        Skip.If(!UiCapture.DisplayAvailable, "needs a display (run under xvfb-run)");
        var prompt = ServiceLayouts.UpdatePrompt();
        prompt.Transform.SetParent(manager.RootCanvas.Transform, false);
        var panel = prompt.GetComponent<KBUpdatePanel>()!;
        panel.Show(new CheckUpdateData { code = "100", result = new CheckUpdateResultData { force_update = force, last_client_version = "1.0.12" } }, () => { }, () => { });
        Runtime.StepFrames(2);
        var picture = Shot("update-prompt-" + (cancel ? "optional" : "mandatory"));
        Assert.Equal(cancel, panel.cancelBtn!.GameObject.ActiveInHierarchy);
        // The sample is taken 80 to the left of the centre, to hit the button's face rather than
        // whatever is drawn in its middle.
        var ok = At(picture, panel.okBtn!, -80);
        Assert.True(ok.G > ok.R && ok.G > ok.B, $"update button is green: {ok}");
        if (cancel)
        {
            var c = At(picture, panel.cancelBtn, -80);
            Assert.True(c.R > c.B && c.G < 0.5f, $"not-now button is wood brown: {c}");
        }
    }

    [Theory]
    [InlineData("1", Legions.Engine.Input.KeyCode.Escape, "")]        // a mandatory update has no "not now"
    [InlineData("1", Legions.Engine.Input.KeyCode.Return, "update")]
    [InlineData("2", Legions.Engine.Input.KeyCode.Escape, "later")]
    [InlineData("2", Legions.Engine.Input.KeyCode.KeypadEnter, "update")]
    public void Esc_and_Enter_answer_the_update_prompt_as_its_buttons_allow(string force, Legions.Engine.Input.KeyCode key, string answer)
    {
        var script = new Legions.Engine.Input.ScriptedInput();
        // Installed before the prompt is shown, so the panel's frames already read their keys from
        // the script.
        Legions.Engine.Input.InputSystem.Install(script);
        var prompt = ServiceLayouts.UpdatePrompt();
        prompt.Transform.SetParent(manager.RootCanvas.Transform, false);
        var panel = prompt.GetComponent<KBUpdatePanel>()!;
        var answers = new List<string>();
        // Each callback adds its own word, so the list records which answer was given and how
        // often.
        panel.Show(new CheckUpdateData { code = "100", result = new CheckUpdateResultData { force_update = force, last_client_version = "1.0.12" } },
            () => answers.Add("update"), () => answers.Add("later"));
        // The prompt gets two frames before the key is tapped, and two more follow so that the tap
        // is delivered and handled.
        Runtime.StepFrames(2);
        script.QuickTapKey(key);
        Runtime.StepFrames(2);
        // An empty result means that no callback ran, and a key handled twice would give
        // "update,update" and fail.
        Assert.Equal(answer, string.Join(",", answers));
    }

    [SkippableFact]
    public void A_focused_field_draws_its_caret_where_the_arrows_put_it_and_the_hovered_button_lights_up()
    {
        Skip.If(!UiCapture.DisplayAvailable, "needs a display (run under xvfb-run)");
        var script = new Legions.Engine.Input.ScriptedInput();
        Legions.Engine.Input.InputSystem.Install(script);
        var panel = manager.GetPanel<GiftCodePanel>(GiftCodePanel.NAME)!;
        panel.Show();
        panel.codeInput!.Value = "LEGIONS2020";
        // This picture is taken before any pointer movement and serves as the comparison for the
        // hovered button later.
        Runtime.StepFrames(2);
        var plain = Shot("gift-code");
        var field = (RectTransform)panel.codeInput.Transform;
        // The click focuses the field, Home puts the caret at 0 and three right arrows move it to
        // 3. The waits separate the taps; the pointer finally rests on the redeem button, found by
        // its path from the root canvas.
        script.QuickClick(UiSystem.ScreenCenter(field)).Wait().QuickTapKey(Legions.Engine.Input.KeyCode.Home).Wait()
            .QuickTapKey(Legions.Engine.Input.KeyCode.RightArrow).Wait().QuickTapKey(Legions.Engine.Input.KeyCode.RightArrow).Wait()
            .QuickTapKey(Legions.Engine.Input.KeyCode.RightArrow).HoverElement(UIManager.ROOT_CANVAS_NAME + "/" + GiftCodePanel.NAME + "/" + PathUnder(panel, panel.redeemButton!));
        // The frame count comes from the script itself, plus one so that its last action is drawn
        // too. Adding steps to the script needs no change here.
        Runtime.StepFrames(script.PendingFrames + 1);
        Assert.Equal(3, panel.codeInput.CaretPosition);
        Assert.Equal(EventSystem.CursorShape.Hand, EventSystem.Cursor);
        var picture = Shot("gift-code-editing");
        var before = At(plain, panel.redeemButton!, -80);
        var hovered = At(picture, panel.redeemButton!, -80);
        // Both samples come from the same spot, so a difference in green above 0.08 comes from the
        // highlight and not from the button's own shading.
        Assert.True(hovered.G > before.G + 0.08f, $"the hovered button is lighter: {before} → {hovered}");
        // The caret: a thin upright line in the text colour between "LEG" and "IONS2020".
        var caret = (RectTransform)panel.codeInput.TextComponent!.Transform.Find("Caret")!;
        var at = UiSystem.ScreenRect(caret);
        var ink = picture.GetPixel((int)at.Center.X, 750 - (int)at.Center.Y);
        Assert.True(ink.R < 0.5f, $"the caret is drawn: {ink}");
        var text = UiSystem.ScreenRect((RectTransform)panel.codeInput.TextComponent.Transform);
        // The caret's distance from the left edge of the text must suit three typed letters; at
        // the start of the text it would be about 0.
        Assert.InRange(at.X - text.X, 40, 90);
    }

    /// <summary>
    /// Joins object names from just below root down to the component. A button inside a Box
    /// directly under root gives "Box/" and the button's name; the root's own name is left out, so
    /// the caller adds it.
    /// </summary>
    private static string PathUnder(Component root, Component c)
    {
        var names = new List<string>();
        // The walk goes upwards, so each name is inserted at the front to end up in top-down
        // order. It also stops when there is no parent left.
        for (var t = c.Transform; t is not null && t != root.Transform; t = t.Parent) names.Insert(0, t.GameObject.Name);
        return string.Join("/", names);
    }

    [SkippableFact]
    public void The_gift_code_screen_takes_a_code()
    {
        Skip.If(!UiCapture.DisplayAvailable, "needs a display (run under xvfb-run)");
        var panel = manager.GetPanel<GiftCodePanel>(GiftCodePanel.NAME)!;
        panel.Show();
        panel.codeInput!.Value = "LEGIONS2020";
        Runtime.StepFrames(2);
        var picture = Shot("gift-code");
        Assert.Equal("兑换成功可获得 2000 金币", panel.hintText!.Value);
        // Taken 200 to the right of the centre, away from the left half, where the typed code is
        // looked for below.
        var field = At(picture, panel.codeInput, 200);
        Assert.True(field.R > 0.9f && field.G > 0.9f, $"the field is cream: {field}");
        int ink = 0;
        var rect = UiSystem.ScreenRect((RectTransform)panel.codeInput.Transform);
        // Counts dark pixels in the left half of the field, 10 pixels in from its edges so that
        // the frame is not counted. Rows are flipped as in At: a field from y 400 to 460 is
        // scanned from row 300 up to 339.
        for (int x = (int)rect.X + 10; x < (int)(rect.X + rect.Width / 2); x++)
            for (int y = 750 - (int)(rect.Y + rect.Height) + 10; y < 750 - (int)rect.Y - 10; y++)
                if (picture.GetPixel(x, y).R < 0.5f) ink++;
        // The threshold of 300 is well above a few stray dark pixels, so it is met only when a run
        // of letters is drawn.
        Assert.True(ink > 300, $"the typed code is drawn: {ink}");
    }

    [SkippableFact]
    public void The_promotion_item_the_advert_panel_and_the_rating_panel_are_drawn()
    {
        Skip.If(!UiCapture.DisplayAvailable, "needs a display (run under xvfb-run)");
        var main = MakeMain(EChannelType.HYKB);
        // The list has to be filled before SkyIsland can be looked up for the item below.
        main.InitOrvelGameData();
        var item = Resources.LoadTemplate(OrvelGameItem.PATH)!.Instantiate();
        item.Transform.SetParent(manager.RootCanvas.Transform, false);
        ((RectTransform)item.Transform).AnchoredPosition = new System.Numerics.Vector2(0, -250);
        var orvel = item.GetComponent<OrvelGameItem>()!;
        orvel.Init(main.GetOrvelGameData(EGameType.SkyIsland));
        var rate = manager.GetPanel<RateUsPanel>("RateUsPanel")!;
        rate.Show();
        Runtime.StepFrames(2);
        var picture = Shot("rate-and-item");
        Assert.Equal("天空之岛", orvel.name!.Value);
        Assert.Equal("广告", orvel.adText!.Value);
        Assert.Equal("留下你的宝贵意见", rate.contentText!.Value);
        // Read 30 above the centre of the icon, where the picture is expected to show more blue
        // than red.
        var icon = At(picture, orvel.icon!, 0, 30);
        Assert.True(icon.B > icon.R, $"the sky island icon is blue: {icon}");
        // The rating panel is hidden so that it does not appear in the advert picture.
        rate.Hide();

        var ads = manager.GetPanel<AdsPanel>("AdsPanel")!;
        ads.Show();
        Runtime.Step(1f / 30f);
        ads.UpdateBackground(1);
        Runtime.StepFrames(2);
        Shot("ads-panel");
        Assert.Equal("加群", ads.freeButtonText!.Value);
        ads.MoveNext();
        // Page and label are compared as a pair, since moving on must change both: from 1 the next
        // page is 0, with its own button text. Going back from 0 wraps to 1.
        Assert.Equal((0, "免费玩"), (ads.curIndex, ads.freeButtonText.Value));
        ads.MovePrevious();
        Assert.Equal(1, ads.curIndex);
    }
}
