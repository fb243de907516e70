/*
 * Plays scripted mouse and finger input against real UI elements and checks which handlers hear
 * about it, in what order and how often. A test places elements, lists input steps on the
 * inherited script, and calls Play to run them; only then are the results there to check. Buttons
 * report through OnClick listeners, while Recorder logs each pointer event it receives. Elements
 * are centred at (667, 375) unless given an offset, so the pointer positions follow from their
 * sizes.
 */
using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.UI;

namespace Legions.Engine.Tests.UI;

public sealed class PointerEventTests : ScriptedUiTest
{
    /// <summary>
    /// Takes the drag events as well as the pointer ones, so an object that carries it is also a
    /// drag target. Tests that care only for some events filter the log.
    /// </summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
        IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Log = [];
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public void OnPointerExit(PointerEventData e) => Log.Add("exit");
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) => Log.Add("drag");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
    }

    [Fact]
    public void Pressing_an_element_by_path_clicks_its_button_once()
    {
        var own = UiFixture.Element(canvas.Transform, "own", new Vector2(600, 300));
        // The button sits off its parent's centre, so the press lands only if the path is resolved
        // to the element's real place on screen.
        var button = UiFixture.ButtonAt(own, "item1", new Vector2(120, 60), new Vector2(100, 50));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        script.PressElement("Canvas/own/item1");
        Play();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Quick_clicks_whose_press_and_release_share_a_frame_each_click_once()
    {
        var button = UiFixture.ButtonAt(canvas.Transform, "b", new Vector2(300, 300), new Vector2(100, 50));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Press and release fall within one frame, so comparing the button's state from frame to
        // frame would miss them. The wait keeps the ten clicks in separate frames.
        for (int i = 0; i < 10; i++) script.QuickPressElement("Canvas/b").Wait();
        Play();
        Assert.Equal(10, clicks);
    }

    [Theory]
    // frames the finger stays down, how far it slides before lifting (px) → clicks; nothing stays hovered where it lifted
    [InlineData(1, 0f, 1)]
    [InlineData(5, 0f, 1)]
    [InlineData(5, 300f, 0)]
    public void A_finger_tap_clicks_a_button_once_and_leaves_it_unhovered(int heldFrames, float slide, int expected)
    {
        var button = UiFixture.ButtonAt(canvas.Transform, "b", new Vector2(300, 300), new Vector2(100, 50));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var at = ScriptedInput.ElementCenter("Canvas/b");
        // The frame of the press counts as the first one held, hence the wait of one less. The
        // button reaches 150 px either side of its centre, so a slide of 300 lifts the finger well
        // outside and must not click.
        script.FingerDown(2, at).Wait(heldFrames - 1).FingerMove(2, at + new Vector2(slide, 0)).FingerUp(2);
        Play(3);
        Assert.Equal(expected, clicks);
        // A finger that has lifted is nowhere, unlike a mouse that stays over the button, so no
        // highlight may remain.
        Assert.Equal(SelectionState.Normal, button.CurrentState);
    }

    [Fact]
    public void Listeners_can_be_removed_one_by_one_or_all_together()
    {
        var button = UiFixture.ButtonAt(canvas.Transform, "b", new Vector2(100, 100));
        var calls = new List<string>();
        void A() => calls.Add("a");
        Action b = () => calls.Add("b");
        button.OnClick.AddListener(A);
        button.OnClick.AddListener(b);
        button.OnClick.AddListener(A);
        // A was added twice and one call removes both, since the press that follows logs only b.
        // Delegates made from the same local function and closure compare equal, so A can be
        // removed without keeping a reference.
        button.OnClick.RemoveListener(A);
        button.Press();
        Assert.Equal(["b"], calls);
        button.OnClick.RemoveListener(() => calls.Add("b")); // a different delegate: nothing removed
        button.Press();
        Assert.Equal(["b", "b"], calls);
        button.OnClick.RemoveAllListeners();
        button.Press();
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void A_button_that_is_not_interactable_does_not_click_and_shows_the_disabled_tint()
    {
        var button = UiFixture.ButtonAt(canvas.Transform, "b", new Vector2(100, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Interactable = false;
        script.PressElement("Canvas/b");
        Play();
        Assert.Equal(0, clicks);
        // The tint is kept on the target graphic apart from its own colour.
        Assert.Equal(ColorBlock.Default.Disabled, button.TargetGraphic!.StateTint);
        button.Interactable = true;
        script.PressElement("Canvas/b");
        Play();
        // The count is 1, not 2: the press made while the button was disabled is dropped, not
        // saved for later.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_top_most_element_takes_the_press_even_across_canvases()
    {
        var below = UiFixture.ButtonAt(canvas.Transform, "below", new Vector2(200, 200));
        var above = UiFixture.ButtonAt(canvas.Transform, "above", new Vector2(100, 100));
        var overlay = UiFixture.Canvas("Overlay", sortingOrder: 5);
        var popup = UiFixture.ButtonAt(overlay.Transform, "popup", new Vector2(50, 50), new Vector2(60, 0));
        var hits = new List<string>();
        below.OnClick.AddListener(() => hits.Add("below"));
        above.OnClick.AddListener(() => hits.Add("above"));
        popup.OnClick.AddListener(() => hits.Add("popup"));
        // The centre lies in both buttons of the first canvas, and the later sibling wins. At x
        // 727 the popup, spanning 702 to 752, covers the lower button from a canvas of higher
        // order. At x 587 only the lower button is left, and (10, 10) hits nothing, so four clicks
        // give three entries.
        script.Click(new Vector2(667, 375)).Click(new Vector2(667 + 60, 375)).Click(new Vector2(667 - 80, 375)).Click(new Vector2(10, 10));
        Play();
        Assert.Equal(["above", "popup", "below"], hits);
        Assert.Same(popup.GameObject, UiSystem.Raycast(new Vector2(667 + 60, 375))!.GameObject);
    }

    [Fact]
    public void Events_go_to_the_nearest_handler_up_the_hierarchy_and_pass_through_non_targets()
    {
        var panel = UiFixture.ImageAt(canvas.Transform, "panel", new Vector2(300, 300));
        var rec = panel.GameObject.AddComponent<Recorder>();
        var label = UiFixture.ImageAt(panel.Transform, "label", new Vector2(100, 100)); // no handler: bubbles to the panel
        // Covers the whole screen on top of the panel, so it would swallow each event if it still
        // counted as a target.
        var glass = UiFixture.ImageAt(canvas.Transform, "glass", new Vector2(1334, 750));
        glass.RaycastTarget = false;
        _ = label;
        script.Click(new Vector2(667, 375));
        Play();
        Assert.Equal(["enter", "down", "up", "click"], rec.Log);
        Assert.True(EventSystem.IsPointerOverUI());
        // This point is outside the panel but under the glass, so the pointer counts as over no UI
        // even though something is drawn there.
        script.MovePointer(new Vector2(5, 5));
        Play();
        Assert.Equal("exit", rec.Log[^1]);
        Assert.False(EventSystem.IsPointerOverUI());
    }

    [Fact]
    public void Dragging_past_the_threshold_drags_and_cancels_the_click_of_another_handler()
    {
        var area = UiFixture.ImageAt(canvas.Transform, "area", new Vector2(800, 400));
        var dragger = area.GameObject.AddComponent<Recorder>();
        var button = UiFixture.ButtonAt(area.Transform, "button", new Vector2(100, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // 100 px in five frames is 20 px a frame. The first step already passes the threshold, so
        // begin and the first drag come from the same movement and five steps log five drags.
        script.Drag(new Vector2(667, 375), new Vector2(667 + 100, 375), frames: 5);
        Play();
        Assert.Equal(0, clicks);
        Assert.Equal(["begin", "drag", "drag", "drag", "drag", "drag", "end"], dragger.Log.Where(l => l is "begin" or "drag" or "end"));
        // Once the drag goes to the area, the button must also give up its pressed state.
        Assert.False(button.IsPointerDown);

        // A small wobble under the threshold is still a click.
        script.Drag(new Vector2(667, 375), new Vector2(667 + 5, 375), frames: 2);
        Play();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Releasing_outside_the_pressed_element_does_not_click()
    {
        var button = UiFixture.ButtonAt(canvas.Transform, "b", new Vector2(100, 100));
        var rec = button.GameObject.AddComponent<Recorder>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The button ends at x 717, so 900 is clearly outside. The release still goes to the
        // element that was pressed, which is why up follows exit in the log.
        script.MovePointer(new Vector2(667, 375)).PointerDown().MovePointer(new Vector2(900, 375)).PointerUp();
        Play();
        Assert.Equal(0, clicks);
        // The move is long enough to start a drag on the recorder, so those events are filtered
        // out.
        Assert.Equal(["enter", "down", "exit", "up"], rec.Log.Where(l => l != "begin" && l != "drag" && l != "end"));
    }

    [Fact]
    public void Inactive_elements_are_neither_hit_nor_drawn()
    {
        var button = UiFixture.ButtonAt(canvas.Transform, "b", new Vector2(100, 100));
        button.GameObject.SetActive(false);
        Assert.Null(UiSystem.Raycast(new Vector2(667, 375)));
        // The canvas draws nothing by itself, so with its one button inactive the list has no
        // commands at all.
        Assert.Empty(UiRenderer.BuildDrawList().AllCommands);
        button.GameObject.SetActive(true);
        Assert.NotNull(UiSystem.Raycast(new Vector2(667, 375)));
    }
}
