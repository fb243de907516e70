/*
 * Covers the desktop side of the UI: caret editing and pasting, which dialog Esc and Enter answer,
 * the cursor shape and the hover tint. Steps are queued on the script from ScriptedUiTest and run
 * by Play, so a test can check the state between two batches of input. Field builds the text box
 * for the editing tests, while Dialog records its answers in a list to show both their order and
 * their number. Clipboard, DialogKeys and EventSystem.Cursor are static, so they are set or read
 * without going through a control.
 */
using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.Platform;
using Legions.Engine.UI;

namespace Legions.Engine.Tests.UI;

/// <summary>Text-field editing, dialog keys, hover highlight and the pointer's shape, driven by scripted input.</summary>
public sealed class DesktopHabitTests : ScriptedUiTest
{
    /// <summary>
    /// The box is named "field" directly under the canvas, because the scripts find it by the path
    /// "Canvas/field". A limit of 0 means no limit.
    /// </summary>
    private InputField Field(string start = "", int limit = 0, InputContentType type = InputContentType.Standard)
    {
        var box = UiFixture.ImageAt(canvas.Transform, "field", new Vector2(300, 60));
        var field = box.GameObject.AddComponent<InputField>();
        var label = UiFixture.Element(box.Transform, "Text", new Vector2(280, 50)).GameObject.AddComponent<Text>();
        field.TextComponent = label;
        field.CharacterLimit = limit;
        field.ContentType = type;
        field.Value = start;
        return field;
    }

    /// <summary>
    /// Each case starts from "abcd" with the caret at 4, behind the d. A held key counts once plus
    /// its repeats, so Backspace with 2 repeats deletes three letters and leaves "a". In the last
    /// case order matters: three Lefts bring the caret to 1 and Backspace removes the a, whereas
    /// Backspace handled first would give "abc".
    /// </summary>
    public static TheoryData<string, Action<ScriptedInput>, string, int> Edits => new()
    {
        { "arrows move the caret and typing goes there", s => s.TapKey(KeyCode.LeftArrow).TapKey(KeyCode.LeftArrow).Type("X"), "abXcd", 3 },
        { "same-frame taps of Home and Delete", s => s.QuickTapKey(KeyCode.Home).Wait().QuickTapKey(KeyCode.Delete).Wait().Type("Z"), "Zbcd", 1 },
        { "Backspace before the caret, End and Right stop at the end", s => s.TapKey(KeyCode.Home).TapKey(KeyCode.RightArrow).TapKey(KeyCode.Backspace).TapKey(KeyCode.End).TapKey(KeyCode.RightArrow), "bcd", 3 },
        { "a held Backspace deletes once, then once per repeat", s => s.HoldKeyRepeating(KeyCode.Backspace, 2), "a", 1 },
        { "a held Left moves once, then once per repeat; then Delete", s => s.HoldKeyRepeating(KeyCode.LeftArrow, 2).TapKey(KeyCode.Delete), "acd", 1 },
        { "Left stops at the start", s => s.HoldKeyRepeating(KeyCode.LeftArrow, 9).Type("<"), "<abcd", 1 },
        { "three Left taps and a Backspace inside one frame each count, in order", s => s.QuickTapKeys(KeyCode.LeftArrow, KeyCode.LeftArrow, KeyCode.LeftArrow, KeyCode.Backspace), "bcd", 0 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void A_text_field_edits_at_its_caret(string what, Action<ScriptedInput> keys, string value, int caret)
    {
        // The text is there to name the case in the test results.
        _ = what;
        var field = Field("abcd");
        script.PressElement("Canvas/field");
        // This only adds the case's keys behind the press that focuses the field; Play then runs
        // both.
        keys(script);
        Play();
        Assert.Equal(value, field.Value);
        Assert.Equal(caret, field.CaretPosition);
        Assert.True(field.IsFocused);
    }

    /// <summary>
    /// Characters the type refuses are dropped and the rest is cut to the room left. With "ab" and
    /// a limit of 8, six more fit, so "gift-20…" adds "gift20". For the number field 1234 remains,
    /// and three digits fit behind the 7. The standard field keeps spaces but not the line break.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Alphanumeric, 8, "ab", "gift-20\n20 XYZ", "abgift20")]
    [InlineData(InputContentType.Standard, 0, "ab", " two words\r\n", "ab two words")]
    [InlineData(InputContentType.IntegerNumber, 4, "7", "12a34", "7123")]
    public void Pasting_keeps_what_the_field_takes_and_what_fits(InputContentType type, int limit, string start, string clipboard, string value)
    {
        var field = Field(start, limit, type);
        Clipboard.SetText(clipboard);
        // Control is held down around the tap of V, so the key arrives as a shortcut and not as
        // typing.
        script.PressElement("Canvas/field").KeyDown(KeyCode.LeftControl).QuickTapKey(KeyCode.V).KeyUp(KeyCode.LeftControl);
        Play();
        Assert.Equal(value, field.Value);
        Assert.Equal(value.Length, field.CaretPosition);
    }

    [Fact]
    public void Shift_insert_pastes_at_the_caret_and_a_click_on_the_text_moves_the_caret()
    {
        var field = Field("abcdef");
        // Left alignment makes the text start at the label's left edge, which the click positions
        // below depend on.
        field.TextComponent!.Alignment = TextAnchor.MiddleLeft;
        Clipboard.SetText("--");
        script.PressElement("Canvas/field").TapKey(KeyCode.Home).KeyDown(KeyCode.LeftShift).TapKey(KeyCode.Insert).KeyUp(KeyCode.LeftShift);
        Play();
        Assert.Equal("--abcdef", field.Value);
        Assert.Equal(2, field.CaretPosition);

        // A click at the right edge of the box, past the text, puts the caret at the end.
        var box = UiSystem.ScreenRect(field.TextComponent.RectTransform);
        script.Click(new Vector2(box.X + box.Width - 2, box.Center.Y));
        Play();
        Assert.Equal(field.Value.Length, field.CaretPosition);
        // One pixel in from the left is nearest to the front of the first character, so the caret
        // goes to 0.
        script.Click(new Vector2(box.X + 1, box.Center.Y));
        Play();
        Assert.Equal(0, field.CaretPosition);
    }

    private sealed class Dialog
    {
        public readonly List<string> Answers = [];
        public readonly GameObject Root;

        public Dialog(Transform parent, string name, bool withConfirm)
        {
            Root = UiFixture.ImageAt(parent, name, new Vector2(200, 100)).GameObject;
            // The answers are only recorded and do not close the dialog, so a test has to
            // deactivate Root itself to hand the keys on.
            DialogKeys.Attach(Root, () => Answers.Add("cancel"), withConfirm ? () => Answers.Add("confirm") : null);
        }
    }

    [Fact]
    public void Esc_and_Enter_answer_only_the_dialog_opened_last_once_per_press()
    {
        var below = new Dialog(canvas.Transform, "below", withConfirm: true);
        var top = new Dialog(canvas.Transform, "top", withConfirm: false);
        // Gives both dialogs a frame to take effect before the static state is read.
        Runtime.StepFrames(1);
        Assert.True(DialogKeys.Blocking);
        Assert.Same(top.Root.GetComponent<DialogKeys>(), DialogKeys.Top);

        // The Wait puts Esc and Enter in different frames. Exactly two answers then show that each
        // press counted once.
        script.QuickTapKey(KeyCode.Escape).Wait().QuickTapKey(KeyCode.Return);
        Play();
        Assert.Equal(["cancel", "cancel"], top.Answers); // Enter falls back to Esc's answer
        Assert.Empty(below.Answers);

        // With the upper dialog inactive, the keys go to the one below, where the keypad's Enter
        // gives the confirm answer.
        top.Root.SetActive(false);
        script.TapKey(KeyCode.KeypadEnter).TapKey(KeyCode.Escape);
        Play();
        Assert.Equal(["confirm", "cancel"], below.Answers);

        below.Root.SetActive(false);
        Runtime.StepFrames(1);
        Assert.False(DialogKeys.Blocking);
    }

    [Fact]
    public void The_key_that_opens_a_dialog_is_not_also_its_answer()
    {
        var dialog = new Dialog(canvas.Transform, "dialog", withConfirm: true);
        // Hidden before the first frame, so the dialog first becomes active in the very frame that
        // Enter goes down.
        dialog.Root.SetActive(false);
        var opener = canvas.GameObject.AddComponent<OpenOnEnter>();
        opener.Target = dialog.Root;
        script.QuickTapKey(KeyCode.Return);
        Play();
        Assert.True(dialog.Root.ActiveSelf);
        Assert.Empty(dialog.Answers);
        // The dialog is already active now, so the opener ignores this press and the dialog takes
        // it as its answer.
        script.QuickTapKey(KeyCode.Return);
        Play();
        Assert.Equal(["confirm"], dialog.Answers);
    }

    private sealed class OpenOnEnter : Component
    {
        public GameObject? Target;

        protected internal override void Update()
        {
            // The name is qualified because plain Input would mean the namespace
            // Legions.Engine.Input here, not the class inside it. The ActiveSelf check keeps an
            // open dialog from being activated again.
            if (Engine.Input.Input.GetKeyDown(KeyCode.Return) && Target is { ActiveSelf: false }) Target.SetActive(true);
        }
    }

    [Fact]
    public void The_pointer_is_a_hand_over_what_takes_a_click_and_a_beam_over_a_text_field()
    {
        var button = UiFixture.ButtonAt(canvas.Transform, "button", new Vector2(100, 50), new Vector2(-300, 0));
        var off = UiFixture.ButtonAt(canvas.Transform, "off", new Vector2(100, 50), new Vector2(-150, 0));
        off.Interactable = false;
        UiFixture.ImageAt(button.Transform, "label", new Vector2(60, 30)); // a child picture still counts as the button
        UiFixture.ImageAt(canvas.Transform, "picture", new Vector2(100, 50), new Vector2(0, 200));
        var field = Field();
        // At the centre the 300 wide field would overlap the "off" button, which spans −200 to
        // −100. Moved to 200, it starts at 50 and leaves the other targets clear.
        field.GameObject.RectTransform!.AnchoredPosition = new Vector2(200, 0);

        var seen = new List<EventSystem.CursorShape>();
        foreach (var path in new[] { "Canvas/button/label", "Canvas/off", "Canvas/picture", "Canvas/field" })
        {
            script.HoverElement(path);
            // Played once for each target, so the cursor is read while the pointer still rests
            // there.
            Play();
            seen.Add(EventSystem.Cursor);
        }
        // This corner has no element under it, so the beam left by the text field must turn back
        // into an arrow.
        script.MovePointer(new Vector2(5, 5));
        Play();
        seen.Add(EventSystem.Cursor);
        Assert.Equal([EventSystem.CursorShape.Hand, EventSystem.CursorShape.Arrow, EventSystem.CursorShape.Arrow, EventSystem.CursorShape.Text, EventSystem.CursorShape.Arrow], seen);
    }

    [Theory]
    [InlineData(0.38f, 0.68f, 0.25f, true)]  // a green button brightens
    [InlineData(0.55f, 0.35f, 0.17f, true)]  // wood brightens
    [InlineData(0.95f, 0.71f, 0.20f, false)] // gold has no room: it darkens
    [InlineData(1f, 1f, 1f, false)]          // white darkens
    public void Hover_visibly_changes_every_button_and_stays_lighter_than_a_press(float r, float g, float b, bool brighter)
    {
        var button = UiFixture.ButtonAt(canvas.Transform, "button", new Vector2(100, 50));
        var image = button.GetComponent<Image>()!;
        image.Color = new Color(r, g, b);
        script.HoverElement("Canvas/button");
        Play();
        float hover = image.StateTint.R;
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        // The tint multiplies the image's colour, so a factor above 1 brightens and one below 1
        // darkens.
        Assert.Equal(brighter, hover > 1f);
        // The drawn colour changes by at least a tenth on its strongest channel.
        float drawn = MathF.Min(1f, MathF.Max(r, MathF.Max(g, b)) * hover);
        // Drawn colours stop at 1. Gold at 0.95 could gain just 0.05 by brightening, under the
        // 0.09 asked for, so it has to darken. The green at 0.68 has room and must reach at least
        // 0.77.
        Assert.True(MathF.Abs(drawn - MathF.Max(r, MathF.Max(g, b))) >= 0.09f, $"hover changes {drawn}");
        Assert.True(hover > button.Colors.Pressed.R);
    }
}
