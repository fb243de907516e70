/*
 * Plays scripted key, mouse, finger and text events through the engine and checks what the static
 * Input class reports after each frame. A script call queues work for coming frames, Runtime.Step
 * advances one frame, and only then does a test read the result. Input state is shared by the
 * whole process, so the runtime is reset before and after each test, with the script installed in
 * between. Most tests compare a whole sequence of frames, because a press or release must show on
 * one particular frame and no other.
 */
using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Input;

namespace Legions.Engine.Tests.Input;

public sealed class InputTests : IDisposable
{
    private readonly ScriptedInput script = new();

    public InputTests()
    {
        // The reset has to come before the install, since Reset sets InputSystem.Source back to
        // null and would drop the script.
        Runtime.Reset();
        InputSystem.Install(script);
    }

    public void Dispose() => Runtime.Reset();

    [Fact]
    public void Keys_are_pressed_held_and_released_on_the_right_frames()
    {
        // One frame for the press, two of waiting, one for the release and one idle frame make the
        // five steps below.
        script.KeyDown(KeyCode.A).Wait(2).KeyUp(KeyCode.A).Wait();
        var seen = new List<(bool Down, bool Held, bool Up)>();
        for (int i = 0; i < 5; i++)
        {
            Runtime.Step(1f / 30f);
            // The held state is asked for by name, "a", and the two edges by key code, so both
            // ways of naming a key must agree.
            seen.Add((Engine.Input.Input.GetKeyDown(KeyCode.A), Engine.Input.Input.GetKey("a"), Engine.Input.Input.GetKeyUp(KeyCode.A)));
        }
        Assert.Equal([(true, true, false), (false, true, false), (false, true, false), (false, false, true), (false, false, false)], seen);
    }

    /// <summary>
    /// Steps the runtime count times and calls read after each step, so entry i holds the state of
    /// frame i + 1. The reader must query Input afresh on each call, which is why callers pass a
    /// lambda and not a value.
    /// </summary>
    private static List<(bool Down, bool Held, bool Up)> Frames(int count, Func<(bool, bool, bool)> read)
    {
        var seen = new List<(bool, bool, bool)>();
        for (int i = 0; i < count; i++)
        {
            Runtime.Step(1f / 30f);
            seen.Add(read());
        }
        return seen;
    }

    [Fact]
    public void A_key_pressed_and_released_inside_one_frame_is_a_press_then_a_release()
    {
        // The first tap has an idle frame after it in which its release can show. The last two
        // have none between them, so frame 4 reports a new press in place of the third frame's
        // release, and a single release follows on frame 5.
        script.QuickTapKey(KeyCode.Space).Wait().QuickTapKey(KeyCode.Space).QuickTapKey(KeyCode.Space);
        var seen = Frames(5, () => (Engine.Input.Input.GetKeyDown(KeyCode.Space), Engine.Input.Input.GetKey(KeyCode.Space), Engine.Input.Input.GetKeyUp(KeyCode.Space)));
        // Two taps in consecutive frames are two presses.
        Assert.Equal([(true, true, false), (false, false, true), (true, true, false), (true, true, false), (false, false, true)], seen);
    }

    [Fact]
    public void A_key_released_and_pressed_again_inside_one_frame_is_a_second_press()
    {
        // The empty Then takes up one frame with the key simply held, so the tap on frame 3
        // arrives while the key is already down. The press must be reported again there although
        // the held state never changed.
        script.KeyDown(KeyCode.A).Then(() => { }).QuickTapKey(KeyCode.A);
        var seen = Frames(3, () => (Engine.Input.Input.GetKeyDown(KeyCode.A), Engine.Input.Input.GetKey(KeyCode.A), Engine.Input.Input.GetKeyUp(KeyCode.A)));
        Assert.Equal([(true, true, false), (false, true, false), (true, true, false)], seen);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_mouse_button_pressed_and_released_inside_one_frame_is_a_press_then_a_release(int button)
    {
        // The click is one scripted frame, yet it is reported over two: down and held on the
        // first, up on the second. The third step shows that nothing lingers.
        script.QuickClick(new Vector2(40, 50), button).Wait();
        var seen = Frames(3, () => (Engine.Input.Input.GetMouseButtonDown(button), Engine.Input.Input.GetMouseButton(button), Engine.Input.Input.GetMouseButtonUp(button)));
        Assert.Equal([(true, true, false), (false, false, true), (false, false, false)], seen);
    }

    [Fact]
    public void A_mouse_button_released_and_pressed_again_inside_one_frame_is_released_then_pressed()
    {
        // The script fills four frames but its report takes five. The click on frame 3 first shows
        // as the release of the old press, its own press moves to frame 4, and the release then
        // shows on frame 5. A key in the same position reports its second press at once, without a
        // release.
        script.PointerDown().Then(() => { }).QuickClick(new Vector2(5, 5)).PointerUp();
        var seen = Frames(5, () => (Engine.Input.Input.GetMouseButtonDown(0), Engine.Input.Input.GetMouseButton(0), Engine.Input.Input.GetMouseButtonUp(0)));
        // Frame 3 carries a release and a new press with the button still held: the release comes first.
        Assert.Equal([(true, true, false), (false, true, false), (false, false, true), (true, true, false), (false, false, true)], seen);
    }

    [Fact]
    public void A_quick_click_is_a_finger_that_begins_and_then_ends()
    {
        // No finger is scripted: the click comes from the mouse, which appears as finger 0. The
        // Ended phase needs a second step although the script has run out.
        script.QuickClick(new Vector2(70, 80));
        Runtime.Step(1f / 30f);
        Assert.Equal([(0, TouchPhase.Began)], Engine.Input.Input.Touches.Select(t => (t.FingerId, t.Phase)));
        Runtime.Step(1f / 30f);
        Assert.Equal([(0, TouchPhase.Ended)], Engine.Input.Input.Touches.Select(t => (t.FingerId, t.Phase)));
    }

    [Fact]
    public void Characters_typed_inside_one_frame_all_arrive_in_order_once()
    {
        // Each Type call fills one frame, so "ab" arrives whole and "c" a frame later. The idle
        // third frame must read empty, which shows that the text is not carried over.
        script.Type("ab").Type("c").Wait();
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            Runtime.Step(1f / 30f);
            seen.Add(new string([.. Engine.Input.Input.InputString]));
        }
        Assert.Equal(["ab", "c", ""], seen);
    }

    /// <summary>
    /// A bare digit means the key in the top row and a bracketed one the keypad, so "7" and "[7]"
    /// differ. An unknown name gives KeyCode.None instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("space", KeyCode.Space)]
    [InlineData("left shift", KeyCode.LeftShift)]
    [InlineData("up", KeyCode.UpArrow)]
    [InlineData("f12", KeyCode.F12)]
    [InlineData("7", KeyCode.Alpha7)]
    [InlineData("[7]", KeyCode.Keypad7)]
    [InlineData("no such key", KeyCode.None)]
    public void Key_names_map_to_keys(string name, KeyCode expected) => Assert.Equal(expected, KeyNames.Parse(name));

    [Fact]
    public void Mouse_stands_in_for_one_finger_through_its_phases()
    {
        // One call per frame: move, press, move, wait, release. The drag from (100, 100) to (130,
        // 90) gives the delta (30, -10) on frame 3.
        script.MovePointer(new Vector2(100, 100)).PointerDown().MovePointer(new Vector2(130, 90)).Wait().PointerUp();
        var phases = new List<(int Count, TouchPhase? Phase, Vector2 Delta)>();
        for (int i = 0; i < 5; i++)
        {
            Runtime.Step(1f / 30f);
            var touches = Engine.Input.Input.Touches;
            phases.Add((touches.Count, touches.Count > 0 ? touches[0].Phase : null, touches.Count > 0 ? touches[0].DeltaPosition : Vector2.Zero));
        }
        // Moving the mouse with no button down makes no touch, so the list is empty until the
        // press.
        Assert.Equal((0, (TouchPhase?)null, Vector2.Zero), phases[0]);
        Assert.Equal((1, TouchPhase.Began, Vector2.Zero), phases[1]);
        Assert.Equal((1, TouchPhase.Moved, new Vector2(30, -10)), phases[2]);
        Assert.Equal((1, TouchPhase.Stationary, Vector2.Zero), phases[3]);
        Assert.Equal((1, TouchPhase.Ended, Vector2.Zero), phases[4]);
        // The frame that ends the touch is also the frame of the button's release; both views of
        // the mouse change together.
        Assert.True(Engine.Input.Input.GetMouseButtonUp(0));
    }

    [Fact]
    public void Real_fingers_replace_the_mouse_and_keep_their_ids()
    {
        // The fourth call, lifting finger 3, is left unplayed by the three steps below, so the
        // first checks see both fingers down. Finger 5 has then just moved from x 200 to 220, a
        // delta of 20.
        script.FingerDown(3, new Vector2(10, 10)).FingerDown(5, new Vector2(200, 10)).FingerMove(5, new Vector2(220, 10)).FingerUp(3);
        Runtime.StepFrames(3);
        var t = Engine.Input.Input.Touches;
        Assert.Equal(2, t.Count);
        Assert.Equal((3, TouchPhase.Stationary), (t[0].FingerId, t[0].Phase));
        Assert.Equal((5, TouchPhase.Moved, new Vector2(20, 0)), (t[1].FingerId, t[1].Phase, t[1].DeltaPosition));
        Runtime.Step(1f / 30f);
        // A lifted finger stays in the list for one frame as Ended, so code that walks the touches
        // can see it finish.
        Assert.Equal([(3, TouchPhase.Ended), (5, TouchPhase.Stationary)], Engine.Input.Input.Touches.Select(x => (x.FingerId, x.Phase)));
        Assert.False(Engine.Input.Input.TouchesFromMouse);
    }

    [Fact]
    public void The_first_finger_works_the_left_button_and_the_pointer_stays_where_it_lifted_until_the_mouse_moves()
    {
        // Six frames: mouse move, finger down, finger move, finger up, idle, mouse move. On the
        // idle frame the pointer stays at (120, 200) and still counts as a finger; only the last
        // mouse move takes it over.
        script.MovePointer(new Vector2(5, 5)).FingerDown(3, new Vector2(100, 200)).FingerMove(3, new Vector2(120, 200)).FingerUp(3).Wait().MovePointer(new Vector2(40, 40));
        var seen = new List<(bool Down, bool Held, bool Up, Vector2 At, bool Finger)>();
        for (int i = 0; i < 6; i++)
        {
            Runtime.Step(1f / 30f);
            seen.Add((Engine.Input.Input.GetMouseButtonDown(0), Engine.Input.Input.GetMouseButton(0), Engine.Input.Input.GetMouseButtonUp(0),
                Engine.Input.Input.MousePosition, Engine.Input.Input.PointerIsFinger));
        }
        Assert.Equal([
            (false, false, false, new Vector2(5, 5), false),
            (true, true, false, new Vector2(100, 200), true),
            (false, true, false, new Vector2(120, 200), true),
            (false, false, true, new Vector2(120, 200), true),
            (false, false, false, new Vector2(120, 200), true),
            (false, false, false, new Vector2(40, 40), false),
        ], seen);
    }

    [Theory]
    // a held mouse button, a second finger while the first is down, a new finger once the first lifted → who works the button
    [InlineData("mouse held", false)]
    [InlineData("second finger", false)]
    [InlineData("new finger after the first", true)]
    public void Only_a_new_finger_with_no_other_working_the_button_takes_it(string case_, bool pressed)
    {
        // In the first two cases a finger is still down on the last frame, yet the button is not
        // held: a finger that landed while something else worked the button does not inherit it
        // later. In the third case finger 3 lands after finger 1 has lifted and takes the button,
        // even though finger 2 is still down.
        if (case_ == "mouse held") script.PointerDown().FingerDown(1, new Vector2(50, 50)).PointerUp();
        if (case_ == "second finger") script.FingerDown(1, new Vector2(50, 50)).FingerDown(2, new Vector2(80, 80)).FingerUp(1);
        if (case_ == "new finger after the first") script.FingerDown(1, new Vector2(50, 50)).FingerDown(2, new Vector2(80, 80)).FingerUp(1).FingerDown(3, new Vector2(90, 90));
        // The count is read once the script is queued, so the run stops on the last scripted frame
        // and the checks see that frame alone.
        Runtime.StepFrames(script.PendingFrames);
        Assert.Equal(pressed, Engine.Input.Input.GetMouseButtonDown(0));
        Assert.Equal(pressed, Engine.Input.Input.GetMouseButton(0));
        if (pressed) Assert.Equal(new Vector2(90, 90), Engine.Input.Input.MousePosition);
    }

    [Fact]
    public void A_finger_lifting_reports_its_end_before_the_mouse_stands_in_again()
    {
        // The third step has no event left to play. Its list is empty, but the source has already
        // gone back to the mouse, hence " mouse" with nothing before it.
        script.FingerDown(7, new Vector2(30, 30)).FingerUp(7);
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            Runtime.Step(1f / 30f);
            seen.Add(string.Join(",", Engine.Input.Input.Touches.Select(t => $"{t.FingerId}:{t.Phase}")) + (Engine.Input.Input.TouchesFromMouse ? " mouse" : " fingers"));
        }
        Assert.Equal(["7:Began fingers", "7:Ended fingers", " mouse"], seen);
    }

    [Fact]
    public void Axes_follow_mouse_movement_wheel_and_keys()
    {
        // The axis covers one frame's movement only. The empty Then separates the two moves, so
        // the last step sees just the second: 150 - 100 = 50 and 80 - 100 = -20.
        script.MovePointer(new Vector2(100, 100)).Then(() => { }).MovePointer(new Vector2(150, 80));
        Runtime.StepFrames(3);
        Assert.Equal(50 * Engine.Input.Input.MouseAxisSensitivity, Engine.Input.Input.GetAxis("Mouse X"), 4);
        Assert.Equal(-20 * Engine.Input.Input.MouseAxisSensitivity, Engine.Input.Input.GetAxis("Mouse Y"), 4);
        script.Scroll(2).KeyDown(KeyCode.LeftArrow);
        Runtime.Step(1f / 30f);
        Assert.Equal(2 * Engine.Input.Input.WheelAxisSensitivity, Engine.Input.Input.GetAxis("Mouse ScrollWheel"), 4);
        // This step plays the queued key press. The wheel axis has dropped back to 0, as it holds
        // one frame's scroll, and Horizontal reaches -1 on the very frame of the press, with no
        // ramp.
        Runtime.Step(1f / 30f);
        Assert.Equal(0f, Engine.Input.Input.GetAxis("Mouse ScrollWheel"));
        Assert.Equal(-1f, Engine.Input.Input.GetAxis("Horizontal"));
        // MousePosition counts y from the bottom, so y 80 becomes 670 from the top; this relies on
        // a screen height of 750.
        Assert.Equal(750 - 80, Engine.Input.Input.MousePositionTopLeft.Y);
    }

    [Fact]
    public void A_reset_removes_a_scripted_source_and_clears_held_state()
    {
        // The key is never released by the script, so only the reset can clear its held state.
        script.KeyDown(KeyCode.W);
        Runtime.Step(1f / 30f);
        Assert.True(Engine.Input.Input.GetKey(KeyCode.W));
        Runtime.Reset();
        Assert.Null(InputSystem.Source);
        Assert.False(Engine.Input.Input.GetKey(KeyCode.W));
    }
}
