/*
 * Builds a sample screen with the fluent UI builder and checks it in three ways: by element path
 * and component, by a scripted press, and by the colours of rendered pixels. Gallery supplies the
 * same tree to each test, so its names, sizes and offsets are what the expected numbers are worked
 * out from. The first two tests need no display; the drawing test is skipped without one.
 */
using System.Numerics;
using Legions.Battle.Support;
using Legions.Content.UI;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.Rendering;
using Legions.Engine.UI;
using Screen = Legions.Engine.Core.Screen;

namespace Legions.Tests.UI.Content;

public sealed class UiBuildTests : IDisposable
{
    public UiBuildTests()
    {
        Runtime.Reset();
        // The expected positions rely on this size: it puts the centre of the screen at 667, 375.
        Screen.Width = 1334;
        Screen.Height = 750;
    }

    public void Dispose()
    {
        Runtime.Reset();
        // The projection is static and would outlive the test, so it is cleared along with the
        // runtime.
        FloatingTextLayer.Projection = null;
    }

    /// <summary>A settings-like screen using every builder widget; element names as screens look them up.</summary>
    private static UiNode Gallery() =>
        Ui.Canvas("Canvas")
            .Panel("bg", p => p.Anchor(Anchors.Center).Size(1180, 660).Framed()
                .Text("title", "设置 Settings", 40, t => t.Anchor(Anchors.Top).Pos(0, -20).Size(500, 60))
                .Button("continue btn", "继续游戏", b => b.Anchor(Anchors.BottomLeft).Pos(60, 40).Size(240, 80))
                .Button("exit btn", "退出", b => b.Anchor(Anchors.BottomRight).Pos(-60, 40).Size(240, 80), ButtonStyle.Danger)
                .Toggle("sound", "音效:开", true, t => t.Anchor(Anchors.TopLeft).Pos(60, -110))
                .Slider("speed", 0, 10, 6, s => s.Anchor(Anchors.TopLeft).Pos(60, -200))
                .InputField("code", "请输入兑换码", f => f.Anchor(Anchors.TopLeft).Pos(60, -280))
                .Image("bar bg", Palette.ParchmentDeep, b => b.Anchor(Anchors.TopLeft).Pos(60, -380).Size(420, 30).Rounded(15)
                    .Image("cd", Palette.Berry, f => f.Anchor(Anchors.Stretch).Rounded(15).Fill(FillMethod.Horizontal, 0.65f)))
                .ScrollView("Scroll View", content => content.Grid(new Vector2(150, 90), new Vector2(14, 14), 3, new RectOffset(10))
                    .Button("item0", "1-1", null, ButtonStyle.Primary)
                    .Button("item1", "1-2", null, ButtonStyle.Confirm)
                    .Button("item2", "1-3", null, ButtonStyle.Secondary)
                    .Button("item3", "1-4", null, ButtonStyle.Plain)
                    .Button("item4", "1-5", null, ButtonStyle.Danger)
                    .Button("item5", "试炼1-1", null, ButtonStyle.Primary, 24)
                    .Button("item6", "试炼1-2", null, ButtonStyle.Primary, 24),
                    v => v.Anchor(Anchors.TopRight).Pos(-60, -100).Size(520, 320).Rounded(16, Palette.ParchmentDeep)));

    [Fact]
    public void Built_screens_carry_the_names_and_controls_screens_look_up()
    {
        var root = Gallery();
        var t = root.Transform;
        Assert.NotNull(t.Find("bg/continue btn")!.GameObject.GetComponent<Button>());
        // The builder puts a button's caption in a child named Text and a scroll view's items
        // under Viewport/Content, so lookups have to spell out those inner names.
        Assert.Equal("继续游戏", t.Find("bg/continue btn/Text")!.GameObject.GetComponent<Text>()!.Value);
        Assert.NotNull(t.Find("bg/Scroll View/Viewport/Content")!.GameObject.GetComponent<GridLayoutGroup>());
        Assert.NotNull(t.Find("bg/Scroll View/Viewport")!.GameObject.GetComponent<RectMask2D>());
        Assert.Equal(6f, t.Find("bg/speed")!.GameObject.GetComponent<Slider>()!.Value);
        Assert.True(t.Find("bg/sound")!.GameObject.GetComponent<Toggle>()!.IsOn);
        Assert.Equal(0.65f, t.Find("bg/bar bg/cd")!.GameObject.GetComponent<Image>()!.FillAmount);
        // No frame has been stepped, so the layout is forced here; the sizes and rectangles read
        // below depend on it.
        Canvas.ForceUpdateCanvases();
        var content = (RectTransform)t.Find("bg/Scroll View/Viewport/Content")!;
        // Three rows of 90, two gaps of 14 and 10 of padding at top and bottom make 318.
        Assert.Equal(10 + 3 * 90 + 2 * 14 + 10, content.Size.Y, 2); // seven items in rows of three
        var exit = UiSystem.ScreenRect((RectTransform)t.Find("bg/exit btn")!);
        // The panel is 1180 wide and centred, so its right edge is at 667 + 590 = 1257; the button
        // ends 60 inside it, at 1197.
        Assert.Equal(667 + 590 - 60, exit.X + exit.Width, 2);
        // Screen rectangles count from the bottom: the panel starts at 375 - 330 = 45 and the
        // button stands 40 above that, at 85.
        Assert.Equal(375 - 330 + 40, exit.Y, 2);
    }

    [Fact]
    public void Labels_do_not_block_their_buttons()
    {
        var script = new ScriptedInput();
        InputSystem.Install(script);
        var root = Gallery();
        int clicks = 0;
        root.Transform.Find("bg/exit btn")!.GameObject.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        // Presses the caption, not the button itself. The caption lies on top, so the click is
        // counted only if it gets through to the button, and exactly once.
        script.PressElement("Canvas/bg/exit btn/Text");
        Runtime.StepFrames(3);
        Assert.Equal(1, clicks);
    }

    [SkippableFact]
    public void The_gallery_and_damage_numbers_draw_in_the_warm_palette()
    {
        Skip.If(!UiCapture.DisplayAvailable, "needs a display (run under xvfb-run)");
        var gallery = Gallery();
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var unit = new GameObject("unit");
        // The number is attached to this object's place in the world, so it needs a position the
        // camera can see, in the left half of the picture where the red pixels are counted.
        unit.Transform.Position = new Vector3(-6, -6, 20);
        HudText.ShowDamage(unit.Transform, 128.6f, Color.Red, TextGuidance.RightDown);
        Runtime.StepFrames(6);
        var picture = UiCapture.Capture(1334, 750, Color.FromBytes(90, 140, 200));
        UiCapture.SavePng(picture, Path.Combine(Path.GetTempPath(), "legions-ui-gallery.png"));
        // Parchment in the panel, gold on the continue button, the danger button red, the red damage number drawn.
        var parchment = picture.GetPixel(667, 750 - 330);
        // The sampled point is bare panel: x 667 lies 10 to the left of the scroll view, which
        // spans 677 to 1197.
        Assert.True(parchment.R > 0.9f && parchment.B < 0.85f, $"parchment {parchment}");
        // Picture rows count from the top, so the height is subtracted from 750. The point is 20
        // inside the button's left edge and halfway up its 80: x 157, row 750 - 125 = 625.
        var gold = picture.GetPixel(667 - 590 + 60 + 20, 750 - (375 - 330 + 40 + 40));
        Assert.True(gold.R > 0.85f && gold.G > 0.6f && gold.B < 0.35f, $"gold {gold}");
        // Damage numbers lie below the menus; with the menu hidden the red number shows over the world.
        gallery.Active(false);
        // A second capture is needed because the first picture was taken with the menu still
        // covering the number.
        picture = UiCapture.Capture(1334, 750, Color.FromBytes(90, 140, 200));
        UiCapture.SavePng(picture, Path.Combine(Path.GetTempPath(), "legions-damage-number.png"));
        int red = 0;
        for (int y = 0; y < 750; y++)
            for (int x = 0; x < 667; x++)
            {
                var c = picture.GetPixel(x, y);
                // Strict limits on all three channels leave out the blue-grey background and the
                // blended edges of the digits; more than 100 pure red pixels must remain.
                if (c.R > 0.85f && c.G < 0.15f && c.B < 0.15f) red++;
            }
        Assert.True(red > 100, $"damage number pixels {red}");
        _ = cam;
    }
}
