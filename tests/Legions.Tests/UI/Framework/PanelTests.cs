/*
 * Checks how UIManager loads, caches, replaces and hides panels, and how message boxes and tips
 * answer keys, presses and the passing of time. Both test classes reset the runtime first and then
 * take a manager from PanelFixture, which puts it on a fresh root canvas. The tests then drive the
 * panels by direct calls or through ScriptedInput, and step frames by hand so that input, timers
 * and destruction take effect. Log output is captured where a failed load should be reported.
 */
using System.Numerics;
using Legions.Content.UI;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.UI;
using Legions.UI.Framework;
using Screen = Legions.Engine.Core.Screen;

namespace Legions.Tests.UI.Framework;

/// <summary>A root canvas with the panel manager on it, and the framework templates registered.</summary>
internal static class PanelFixture
{
    /// <summary>
    /// Call it after Runtime.Reset. The canvas is built in code, so the manager's two canvas fields
    /// are wired here by hand; panels are later parented to rootCanvas, and canvasScaler receives
    /// the reference resolution.
    /// </summary>
    public static UIManager Manager()
    {
        Screen.Width = 1334;
        Screen.Height = 750;
        // Registers the templates that requests for MessageTipUI and MessageBoxUI load from, so it
        // has to come before the first such request.
        FrameworkLayouts.Register();
        var canvas = Ui.Canvas("UIRootCanvas");
        var manager = canvas.GameObject.AddComponent<UIManager>();
        manager.rootCanvas = canvas.Get<Canvas>();
        manager.canvasScaler = canvas.Get<CanvasScaler>();
        return manager;
    }
}

public sealed class PanelTests : IDisposable
{
    private readonly UIManager manager;

    public PanelTests()
    {
        Runtime.Reset();
        manager = PanelFixture.Manager();
    }

    public void Dispose()
    {
        // The orientation test changes the static screen size, so 1334 x 750 is put back for
        // whatever runs next.
        Runtime.Reset();
        Screen.Width = 1334;
        Screen.Height = 750;
    }

    /// <summary>A plain panel with a child root, registered as "UI/Panel/" + name.</summary>
    private sealed class TestPanel : BasePanelUI
    {
        /// <summary>
        /// Counts the calls to Init, so a test can show that asking for a cached panel again does
        /// not initialise it twice.
        /// </summary>
        public int Inits;
        public override void Init() { Inits++; base.Init(); }
    }

    /// <summary>
    /// Registers a factory rather than a finished object. The root stays inactive until rootRect
    /// and closeBtn are set, so the panel never becomes active with those fields still null.
    /// </summary>
    private static void RegisterTestPanel(string name) => Resources.RegisterTemplate(UIManager.PANEL_PATH + name, () =>
    {
        var root = Ui.Root(name).Active(false);
        root.Panel("root", p => p.Size(300, 200).Button("close", "关闭"));
        var panel = root.Ensure<TestPanel>();
        panel.rootRect = (RectTransform)root.Rect.Find("root")!;
        // The lookup path repeats the names given to the builder above; renaming "root" or "close"
        // there means changing it here and in the scripted press path too.
        panel.closeBtn = root.Rect.Find("root/close")!.GameObject.GetComponent<Button>();
        return root.Active(true);
    });

    [Fact]
    public void A_panel_is_loaded_once_placed_on_the_root_canvas_and_reloaded_after_it_was_closed()
    {
        var first = manager.GetPanel<MessageTipUI>("MessageTipUI")!;
        var second = manager.GetPanel<MessageTipUI>("MessageTipUI");
        Assert.Same(first, second);
        Assert.Same(manager.rootCanvas!.Transform, first.CurRect.Parent);
        Assert.Equal(Vector2.Zero, first.CurRect.SizeDelta);

        var box = manager.GetPanel<MessageBoxUI>("MessageBoxUI")!;
        box.OnClose();
        // Stepping one frame of 1/30 s lets the close take effect before the manager is asked
        // again; the old box must then be dead and a new one returned.
        Runtime.Step(1f / 30f);
        var again = manager.GetPanel<MessageBoxUI>("MessageBoxUI");
        Assert.NotNull(again);
        Assert.NotSame(box, again);
        Assert.False(box.Alive());
    }

    [Fact]
    public void Asking_for_the_wrong_type_or_a_missing_panel_yields_none()
    {
        // The panel exists but is a MessageTipUI, so the typed request gives null. It is made
        // before the log capture starts, which leaves only the missing panel's error to be looked
        // for.
        Assert.Null(manager.GetPanel<MessageBoxUI>("MessageTipUI"));
        using var log = new LogCapture();
        Assert.Null(manager.GetPanel<MessageTipUI>("NoSuchPanel"));
        Assert.True(log.Contains(LogLevel.Error, "UI/Panel/NoSuchPanel"));
    }

    [Fact]
    public void The_hide_callback_runs_on_every_hide_and_init_runs_once()
    {
        RegisterTestPanel("Test");
        var panel = manager.GetPanel<TestPanel>("Test")!;
        int hidden = 0;
        panel.Show(() => hidden++);
        Assert.True(panel.IsShow());
        panel.Hide();
        Assert.False(panel.IsShow());
        // No callback is passed this time: the one given to the first Show stays in place, so the
        // two hides together count 2.
        panel.Show();
        panel.Hide();
        Assert.Equal(2, hidden);
        // Takes the panel from the cache once more, so that the count of 1 below covers a repeated
        // request as well as the repeated shows.
        manager.GetPanel<TestPanel>("Test");
        Assert.Equal(1, panel.Inits);
    }

    [Fact]
    public void The_close_button_hides_its_panel()
    {
        RegisterTestPanel("Test");
        var script = new ScriptedInput();
        InputSystem.Install(script);
        var panel = manager.GetPanel<TestPanel>("Test")!;
        panel.Show();
        // The path is made of object names from the canvas down: canvas, panel, the panel's child
        // root, button. The press is played while frames are stepped, so nothing has happened yet
        // on this line.
        script.PressElement("UIRootCanvas/Test/root/close");
        Runtime.StepFrames(3);
        Assert.False(panel.IsShow());
    }

    [Fact]
    public void Hide_all_but_one_hides_every_shown_cached_panel_except_the_named_one()
    {
        RegisterTestPanel("AdsPanel");
        RegisterTestPanel("Other");
        var ads = manager.GetPanel<TestPanel>("AdsPanel")!;
        var other = manager.GetPanel<TestPanel>("Other")!;
        var tip = manager.GetPanel<MessageTipUI>("MessageTipUI")!;
        tip.ShowTip("x");
        int otherHides = 0;
        other.Show(() => otherHides++);
        manager.HideAllPanelWithout("AdsPanel");
        // Show was never called on this panel. Its template is returned active, so it already
        // counts as shown once loaded, and it must still be so after the others are hidden.
        Assert.True(ads.IsShow());
        Assert.False(other.IsShow());
        Assert.False(tip.IsShow());
        // HideAllPanelWithout has to go through the panel's own hide, since the callback given to
        // Show ran exactly once.
        Assert.Equal(1, otherHides);
    }

    [Fact]
    public void Adding_a_panel_under_a_taken_name_destroys_the_old_one()
    {
        RegisterTestPanel("Test");
        var old = manager.GetPanel<TestPanel>("Test")!;
        // Instantiated straight from the template, past the manager, so the cache still holds the
        // old panel until AddPanel swaps them.
        var replacement = Resources.LoadTemplate(UIManager.PANEL_PATH + "Test")!.Instantiate().GetComponent<TestPanel>()!;
        manager.AddPanel("Test", replacement);
        Runtime.Step(1f / 30f);
        Assert.False(old.Alive());
        Assert.Same(replacement, manager.GetPanel<TestPanel>("Test"));
        // Removing does more than drop the cache entry: after one frame the panel object itself is
        // destroyed.
        manager.RemovePanel("Test");
        Runtime.Step(1f / 30f);
        Assert.False(replacement.Alive());
    }

    [Theory]
    [InlineData(1334, 750, 1334, 750)]
    [InlineData(750, 1334, 750, 1334)]
    [InlineData(1080, 2340, 750, 1334)]
    public void The_reference_resolution_follows_the_screen_orientation(int w, int h, int refW, int refH)
    {
        Screen.Width = w;
        Screen.Height = h;
        // The manager adapts while a frame runs, not when the size is set. Only the orientation
        // counts: 1080 x 2340 is taller than wide and gets 750 x 1334, although its proportions
        // differ.
        Runtime.Step(1f / 30f);
        Assert.Equal(new Vector2(refW, refH), manager.canvasScaler!.ReferenceResolution);
    }

    [Fact]
    public void A_game_item_is_made_fresh_under_its_parent_each_time()
    {
        Resources.RegisterTemplate(Legions.Services.Promo.OrvelGameItem.PATH, () =>
        {
            // The template is deliberately scaled by 2, so the scale of one asserted below shows
            // that GetGameItem resets the transform after parenting the item.
            var go = Ui.Root("OrvelGameItem").Size(300, 120).Scale(2).GameObject;
            go.AddComponent<Legions.Services.Promo.OrvelGameItem>();
            return go;
        });
        var container = Ui.Under(manager.RootCanvas.Transform, "OrvelGameItemContainer");
        var a = manager.GetGameItem(container.Transform)!;
        var b = manager.GetGameItem(container.Transform)!;
        Assert.NotSame(a, b);
        Assert.Same(container.Transform, a.Transform.Parent);
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, a.Transform.LocalPosition);
    }

    [Fact]
    public void A_missing_icon_yields_none_and_logs_its_name()
    {
        using var log = new LogCapture();
        Assert.Null(manager.GetGameIcon("Nope"));
        // The expected text must match the logged message exactly, including the spaces and the
        // full-width comma.
        Assert.True(log.Contains(LogLevel.Error, "获取ICON 失败，icon名字 ： Nope"));
        var sprite = new Sprite("Knight", new Engine.Rendering.Texture(2, 2));
        // Registered under the icon path plus the name, which is how GetGameIcon builds its
        // lookup; the factory hands back one sprite, so identity can be compared.
        Resources.RegisterAsset(UIManager.ICON_PATH + "Knight", () => sprite);
        Assert.Same(sprite, manager.GetGameIcon("Knight"));
    }
}

public sealed class MessagePanelTests : IDisposable
{
    private readonly UIManager manager;
    private readonly ScriptedInput script = new();

    public MessagePanelTests()
    {
        Runtime.Reset();
        manager = PanelFixture.Manager();
        // Installed after the reset and the fixture; each test then queues its keys or presses on
        // this script, and they play out as frames are stepped.
        InputSystem.Install(script);
    }

    public void Dispose() => Runtime.Reset();

    [Theory]
    [InlineData(false, KeyCode.Escape, "ok")]      // one button: Esc acknowledges
    [InlineData(false, KeyCode.Return, "ok")]
    [InlineData(true, KeyCode.Escape, "cancel")]   // a question: Esc says no
    [InlineData(true, KeyCode.KeypadEnter, "ok")]  // and Enter yes
    public void Esc_and_Enter_answer_a_message_box_once_and_close_it(bool question, KeyCode key, string answer)
    {
        var box = manager.GetMessageBoxUI()!;
        var answers = new List<string>();
        if (question) box.ShowMessageTwoBtn("是否观看视频？", null, null, () => answers.Add("ok"), () => answers.Add("cancel"));
        else box.ShowMessageOneBtn("确定要退出吗？", () => answers.Add("ok"), null);
        // A tip showing at the same time takes no keys from the box.
        manager.GetPanel<MessageTipUI>("MessageTipUI")!.ShowTip("金币不足");
        // Runs one frame with the box and the tip both up before any key is queued.
        Runtime.StepFrames(1);
        // The key is tapped twice with a wait between. The first tap answers and closes the box,
        // so a second entry in the list would mean that a closed box still took keys.
        script.QuickTapKey(key).Wait().QuickTapKey(key);
        Runtime.StepFrames(4);
        Assert.Equal([answer], answers);
        Assert.False(box.Alive());
        // Closing the box must also release its hold on the keys, or input outside dialogs would
        // stay blocked.
        Assert.False(DialogKeys.Blocking);
    }

    [Fact]
    public void A_new_tip_replaces_the_old_one_and_stays_its_full_time()
    {
        var tip = manager.GetPanel<MessageTipUI>("MessageTipUI")!;
        tip.ShowTip("金币不足");
        Runtime.StepSeconds(0.5f);
        tip.ShowTip("请上阵三个兵种");
        Assert.Equal("请上阵三个兵种", tip.content!.Value);
        Runtime.StepSeconds(1.9f); // 2.4 s after the first tip: the first timer would have hidden it
        Assert.True(tip.IsShow());
        // Now 2.1 s after the second tip. Shown at 1.9 s and hidden here, its default time lies
        // between those two values.
        Runtime.StepSeconds(0.2f);
        Assert.False(tip.IsShow());
    }

    [Fact]
    public void A_tip_waits_in_game_time_and_its_ribbon_drifts_while_it_shows()
    {
        var tip = manager.GetPanel<MessageTipUI>("MessageTipUI")!;
        tip.ShowTip("x", 1f);
        var start = tip.rootRect!.LocalPosition;
        Runtime.StepSeconds(0.5f);
        Assert.True(tip.rootRect.LocalPosition.Y > start.Y);
        // With the time scale at zero, 60 frames add no game time, so the tip stays at 0.5 s of
        // its 1 s. The 0.6 s after the scale is restored bring it to 1.1 s, past its end.
        Time.TimeScale = 0;
        Runtime.StepFrames(60);
        Assert.True(tip.IsShow());
        Time.TimeScale = 1;
        Runtime.StepSeconds(0.6f);
        Assert.False(tip.IsShow());
    }

    [Fact]
    public void A_one_button_box_hides_cancel_and_runs_ok_once_then_is_gone()
    {
        var box = manager.GetMessageBoxUI()!;
        int ok = 0;
        box.ShowMessageOneBtn("确定要退出吗？", () => ok++, "好的");
        Assert.False(box.cancelButton!.GameObject.ActiveSelf);
        Assert.Equal("好的", box.okText!.Value);
        Assert.Equal("确定要退出吗？", box.contentText!.Value);
        // The second press is queued two waits after the first. By then the box has closed, so it
        // tests that OK cannot run again.
        script.PressElement("UIRootCanvas/MessageBoxUI/bg/buttons/ok btn").Wait(2).PressElement("UIRootCanvas/MessageBoxUI/bg/buttons/ok btn");
        Runtime.StepFrames(3);
        Assert.Equal(1, ok);
        Assert.False(box.Alive());
        Assert.Null(box.OKCallBack);
        Assert.Throws<InvalidOperationException>(() => Runtime.StepFrames(3)); // the box is gone, so the script's second press finds nothing
        Assert.Equal(1, ok);
    }

    [Fact]
    public void Empty_labels_keep_the_layout_text_and_cancel_without_a_callback_only_closes()
    {
        var box = manager.GetMessageBoxUI()!;
        int ok = 0;
        // One label is empty and the other null; both must fall back to the text set in the
        // layout. Cancel gets no callback, so pressing it may only close the box and must leave
        // the OK count at 0.
        box.ShowMessageTwoBtn("是否观看视频？", "", null, () => ok++, null);
        Assert.Equal("确定", box.okText!.Value);
        Assert.Equal("取消", box.cancelText!.Value);
        Assert.True(box.cancelButton!.GameObject.ActiveSelf);
        script.PressElement("UIRootCanvas/MessageBoxUI/bg/buttons/cancel btn");
        Runtime.StepFrames(3);
        Assert.Equal(0, ok);
        Assert.False(box.Alive());
    }

    [Fact]
    public void Each_request_makes_a_new_uncached_box()
    {
        var a = manager.GetMessageBoxUI();
        var b = manager.GetMessageBoxUI();
        Assert.NotSame(a, b);
        // Boxes from this method stay out of the cache, so a new request neither returns nor
        // replaces one that is still open, and each keeps its own text and callbacks.
        Assert.DoesNotContain("MessageBoxUI", manager.panelDic.Keys);
    }
}
