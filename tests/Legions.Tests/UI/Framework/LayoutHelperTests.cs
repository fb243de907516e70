/*
 * Checks the helpers that fit canvases and backgrounds to the screen, repeat held buttons, draw
 * image shadows, grey out elements and copy templates. Each test builds a small canvas in code,
 * adds the component under test, steps frames so that it can act, and then reads the layout,
 * material or event counts. Pointer tests install a scripted input whose queued actions are played
 * out as frames are stepped, so the number of frames is part of what they check. The screen size
 * is static and some tests change it, so it is set before and after each test.
 */
using System.Numerics;
using Legions.App;
using Legions.Content.UI;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.Rendering;
using Legions.Engine.UI;
using Legions.UI.Framework;
using Screen = Legions.Engine.Core.Screen;

namespace Legions.Tests.UI.Framework;

public sealed class LayoutHelperTests : IDisposable
{
    public LayoutHelperTests()
    {
        Runtime.Reset();
        Screen.Width = 1334;
        Screen.Height = 750;
    }

    public void Dispose()
    {
        Runtime.Reset();
        // The tests here resize the screen, so the size is put back for whichever test runs next.
        Screen.Width = 1334;
        Screen.Height = 750;
    }

    /// <summary>
    /// A match of 0 follows the width and 1 the height. 16 by 9 is about 1.78: 1536 by 2048 is
    /// 1.33, so the longer side, the height, gives 1, while 2340 by 1080 is 2.17, so the shorter
    /// side, again the height, gives 1. 1920 by 1080 sits exactly on the limit and still counts as
    /// near, giving the width.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 0f)]
    [InlineData(1536, 2048, 1f)]
    [InlineData(1920, 1080, 0f)]
    [InlineData(2340, 1080, 1f)]
    public void The_scaler_matches_the_longer_side_near_16_by_9_and_the_shorter_on_longer_screens(int w, int h, float match)
    {
        Screen.Width = w;
        Screen.Height = h;
        // Starting from 0.5 means that both 0 and 1 can only come from the helper.
        var canvas = Ui.Canvas("UIRootCanvas", match: 0.5f);
        var helper = canvas.GameObject.AddComponent<UICanvasScaler>();
        Runtime.Step(1f / 30f);
        Assert.Equal(match, canvas.Get<CanvasScaler>().MatchWidthOrHeight);
        Assert.Equal(canvas.Get<Canvas>().Size.X, helper.CanvasWidth(), 3);
    }

    [Fact]
    public void A_square_screen_keeps_the_match_and_a_resized_window_chooses_again()
    {
        // With equal sides there is no longer one to choose, so the 0.5 given to the canvas must
        // survive.
        Screen.Width = Screen.Height = 1000;
        var canvas = Ui.Canvas("UIRootCanvas", match: 0.5f);
        canvas.GameObject.AddComponent<UICanvasScaler>();
        Runtime.Step(1f / 30f);
        Assert.Equal(0.5f, canvas.Get<CanvasScaler>().MatchWidthOrHeight);
        // The component is not added again, so it has to notice the new size by itself within one
        // frame.
        Screen.Width = 2340;
        Screen.Height = 1080;
        Runtime.Step(1f / 30f);
        Assert.Equal(1f, canvas.Get<CanvasScaler>().MatchWidthOrHeight);
    }

    /// <summary>
    /// The image grows until it covers 1334 by 750 without being distorted. At 2000 by 1000 the
    /// height decides, giving 1500 by 750, centred, with 83 units over on either side. A square
    /// image is decided by the width, giving 1334 by 1334, and the extra height goes below the
    /// screen because its pivot is at the top.
    /// </summary>
    [Theory]
    [InlineData(2000, 1000, 1500, 750, 0.5f)]
    [InlineData(1000, 1000, 1334, 1334, 1f)]
    public void The_background_fitter_covers_the_canvas(int iw, int ih, float w, float h, float pivotY)
    {
        var canvas = Ui.Canvas("UIRootCanvas");
        var bg = Ui.Under(canvas.Transform, "bg").Sprite(new Sprite("bg", new Texture(iw, ih)), preserveAspect: false);
        var fitter = bg.GameObject.AddComponent<BackgroundFitter>();
        Runtime.Step(1f / 30f);
        Assert.Equal(new Vector2(w, h), bg.Rect.Size);
        Assert.Equal(pivotY, bg.Rect.Pivot.Y);
        Assert.Equal(new Vector2(0.5f, pivotY), bg.Rect.AnchorMin);
        _ = fitter;
        // Screen y grows upwards, so Y plus Height is the top edge; the centred case is checked
        // against half of 750.
        var r = UiSystem.ScreenRect(bg.Rect);
        if (pivotY == 1f) Assert.Equal(750f, r.Y + r.Height, 2); // hangs from the top edge
        else Assert.Equal(375f, r.Center.Y, 2);
    }

    [Fact]
    public void Holding_a_press_button_repeats_every_frame_and_sliding_off_stops_it_quietly()
    {
        var script = new ScriptedInput();
        InputSystem.Install(script);
        var canvas = Ui.Canvas("Canvas");
        canvas.Element("move", e => e.Size(120, 120).Color(Palette.Wood));
        var press = canvas.Rect.Find("move")!.GameObject.AddComponent<ButtonPress>();
        int repeats = 0, edges = 0;
        press.m_voidEvent.AddListener(() => repeats++);
        // Despite its name, this event is raised on the press as well as on the release, which is
        // why a full hold counts 2.
        press.m_ExitEvent.AddListener(() => edges++);
        script.HoldElement("Canvas/move", 30);
        // Ten frames more than the hold leave time for the release and would show repeats that
        // went on after it.
        Runtime.StepFrames(40);
        Assert.Equal(30, repeats);
        Assert.Equal(2, edges);

        repeats = edges = 0;
        // The pointer slides off while still down. The frame of the press and the four waiting
        // frames give 5 repeats; leaving the button ends them without the event that a release
        // raises.
        script.Then(() => { }).HoverElement("Canvas/move").PointerDown().Wait(4).MovePointer(new Vector2(5, 5)).Wait(5);
        Runtime.StepFrames(12);
        Assert.Equal(5, repeats);
        Assert.Equal(1, edges); // only the press
        Assert.False(press.IsPress);
    }

    [Fact]
    public void Button_down_raises_on_every_press_and_tracks_the_hold()
    {
        var script = new ScriptedInput();
        InputSystem.Install(script);
        var canvas = Ui.Canvas("Canvas");
        canvas.Element("b", e => e.Size(100, 100).Color(Palette.Gold));
        var down = canvas.Rect.Find("b")!.GameObject.AddComponent<ButtonDown>();
        int presses = 0;
        down.onButtonDown.AddListener(() => presses++);
        // The button stays down across these frames, so the flags are read in the middle of a
        // hold.
        script.HoverElement("Canvas/b").PointerDown();
        Runtime.StepFrames(3);
        Assert.True(down.isButtonDown);
        Assert.False(down.isButtonUp);
        // The first hold is released and a whole press follows, so the count reaches 2 and the
        // button ends up.
        script.PointerUp().PressElement("Canvas/b");
        Runtime.StepFrames(4);
        Assert.Equal(2, presses);
        Assert.True(down.isButtonUp);
    }

    [Fact]
    public void The_shadow_sits_behind_its_image_and_follows_it_in_the_same_frame()
    {
        var canvas = Ui.Canvas("Canvas");
        // An element before the icon makes the next check stronger: the shadow must go to index 0,
        // behind all its siblings, not merely just behind the icon.
        canvas.Element("first", e => e.Size(10, 10)).Image("icon", Palette.Gold, i => i.Size(80, 80));
        var icon = canvas.Rect.Find("icon")!;
        var shadow = icon.GameObject.AddComponent<UGuiImageShadow>();
        Runtime.Step(1f / 30f);
        var s = canvas.Rect.Find("icon_shadow")!;
        Assert.Equal(0, s.GetSiblingIndex());
        Assert.Equal(icon.Position + new Vector3(3, 3, 0), s.Position);
        Assert.Equal(new Color(0, 0, 0, 0.3f), s.GameObject.GetComponent<Image>()!.Color);

        // The mover shifts the icon during Update, so the shadow can only match in the same step
        // if it is placed after that.
        var mover = icon.GameObject.AddComponent<Mover>();
        Runtime.Step(1f / 30f);
        Assert.Equal(icon.Position + new Vector3(3, 3, 0), s.Position);
        // Destroying the component must take the separate shadow object with it; two frames give
        // that time to happen.
        EngineObject.Destroy(shadow);
        Runtime.StepFrames(2);
        Assert.False(s.Alive());
        _ = mover;
    }

    /// <summary>
    /// Moves its object by a fixed step every frame, so a shadow that lagged one frame would be off
    /// by 25 and -10.
    /// </summary>
    private sealed class Mover : Component
    {
        protected override void Update() => Transform.Position += new Vector3(25, -10, 0);
    }

    [Fact]
    public void Grey_helpers_switch_materials_on_the_element_or_its_whole_tree()
    {
        var canvas = Ui.Canvas("Canvas");
        // The inactive child is there to show that greying the whole tree reaches hidden graphics
        // too.
        canvas.Button("btn", "升级", b => b.Element("hidden", h => h.Color(Palette.Leaf).Active(false)));
        var btn = canvas.Rect.Find("btn")!.GameObject;
        Util.SetGrey(btn, true);
        Assert.Same(UiMaterial.Grey, btn.GetComponent<Image>()!.Material);
        // SetGrey touches only the element's own graphic, so the label below it keeps the default
        // material.
        Assert.Same(UiMaterial.Default, btn.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Material);
        Util.SetGreyWithChildren(btn, true);
        // Compared by shader name, so different graphics may use different materials as long as
        // each draws grey.
        Assert.All(btn.GetComponentsInChildren<Graphic>(true), g => Assert.Equal("UI/Default Grey", g.Material.ShaderName));
        Util.SetGreyWithChildren(btn, false);
        Assert.All(btn.GetComponentsInChildren<Graphic>(true), g => Assert.Same(UiMaterial.Default, g.Material));
        // There is nothing to assert: a null element must simply not throw.
        Util.SetGrey(null, true);
    }

    [Fact]
    public void Create_item_copies_a_template_under_a_parent_at_rest()
    {
        var canvas = Ui.Canvas("Canvas");
        // The template is inactive and scaled by 3, so an active copy at scale 1 shows that
        // CreateItem sets both itself.
        var template = GameObject.FromTemplate(() => Ui.Root("item").Size(50, 50).Scale(3).With<ButtonPress>().Active(false));
        var item = Util.CreateItem<ButtonPress>(template, canvas.Transform)!;
        Assert.NotSame(template, item.GameObject);
        Assert.Same(canvas.Transform, item.Transform.Parent);
        Assert.True(item.GameObject.ActiveSelf);
        Assert.Equal(Vector3.One, item.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, item.Transform.LocalPosition);
    }
}
