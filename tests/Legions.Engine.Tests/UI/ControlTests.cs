/*
 * Plays scripted pointer, wheel and key input against the scroll view, slider, toggles and text
 * field, and checks the state they end in. The canvas, the script and Play come from
 * ScriptedUiTest: a test queues steps on the script, then Play runs them through the event system.
 * Coordinates are screen pixels on a 1334×750 screen with its centre at (667, 375). The scrolling
 * tests share the List helper, whose content is 1000 high in a 300 high viewport, so it can travel
 * 700.
 */
using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.UI;

namespace Legions.Engine.Tests.UI;

public sealed class ControlTests : ScriptedUiTest
{
    /// <summary>A 400×300 viewport at the screen centre with a 400-wide content of ten 100-high rows.</summary>
    private (ScrollRect Scroll, RectTransform Content, List<Button> Rows) List()
    {
        var view = UiFixture.ImageAt(canvas.Transform, "Scroll View", new Vector2(400, 300));
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        // The content hangs from the viewport's top edge. Both its anchors are at the top, one at
        // each side, so it takes the viewport's width, and the pivot at the top makes it grow
        // downwards.
        var content = UiFixture.Element(view.Transform, "Content", new Vector2(0, 0), anchor: new Vector2(0, 1), pivot: new Vector2(0.5f, 1));
        content.AnchorMax = new Vector2(1, 1);
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.ChildControlCrossSize = true;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var rows = new List<Button>();
        for (int i = 0; i < 10; i++) rows.Add(UiFixture.ButtonAt(content, "row" + i, new Vector2(400, 100)));
        scroll.Content = content;
        // The row heights and the fitted content height have to be settled before a test reads
        // positions or scrolls.
        Canvas.ForceUpdateCanvases();
        return (scroll, content, rows);
    }

    [Fact]
    public void Content_outside_the_viewport_is_clipped_for_hits_and_drawing()
    {
        var (_, content, rows) = List();
        Assert.Equal(1000f, content.Size.Y, 2);
        // The viewport's lower-left corner is (667 − 200, 375 − 150). Its top is at 525, so row 1
        // is centred at 375, inside, and row 4 at 75, outside.
        Assert.Equal(new PixelRect(467, 225, 400, 300), UiSystem.ClipRectOf(rows[5].Transform));
        // Row 4 lies below the viewport: its centre on screen is outside the clip, so the hit goes nowhere.
        var row4 = UiSystem.ScreenRect((RectTransform)rows[4].Transform);
        Assert.True(row4.Center.Y < 225);
        Assert.Null(UiSystem.Raycast(row4.Center));
        Assert.Same(rows[1].GameObject, UiSystem.Raycast(UiSystem.ScreenRect((RectTransform)rows[1].Transform).Center)!.GameObject);
        var draw = UiRenderer.BuildDrawList();
        Assert.All(draw.AllCommands.Skip(1), c => Assert.Equal(new PixelRect(467, 225, 400, 300), c.Clip));
        // Row 3 spans 125 to 225, so it touches the clip's bottom edge without overlapping it and
        // is not drawn.
        Assert.Equal(4, draw.AllCommands.Sum(c => c.Count) / 4 - 1); // the view and rows 0..2 (row 3 starts exactly at the edge)
    }

    [Fact]
    public void Dragging_scrolls_the_content_without_clicking_a_row_and_the_end_springs_back()
    {
        var (scroll, content, rows) = List();
        int clicks = 0;
        foreach (var r in rows) r.OnClick.AddListener(() => clicks++);
        // The drag starts on row 1, where a plain press and release would click. Dragging upwards
        // raises AnchoredPosition.Y and shows rows further down.
        script.Drag(new Vector2(667, 375), new Vector2(667, 375 + 200), frames: 10);
        Play();
        Assert.Equal(0, clicks);
        // A range, not an exact 200, because the content can travel on after the release.
        Assert.InRange(content.AnchoredPosition.Y, 150f, 400f);
        Assert.True(scroll.VerticalNormalizedPosition < 1f);

        // Pulled past the top, the content comes back to rest at the top.
        script.Drag(new Vector2(667, 375), new Vector2(667, 375 - 600), frames: 6);
        // The content was at most 400 down and the drag pulls it back by 600, so it goes past the
        // top. The 60 frames give it time to settle there.
        Play(60);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_flick_keeps_moving_and_slows_down()
    {
        var (scroll, content, _) = List();
        script.Drag(new Vector2(667, 300), new Vector2(667, 460), frames: 4);
        // No frames are added after the script, so the position is read close to the release,
        // before the content has coasted far.
        Play(0);
        float afterRelease = content.AnchoredPosition.Y;
        Assert.True(scroll.Velocity.Y > 0);
        Runtime.StepFrames(5);
        float v1 = scroll.Velocity.Y;
        Assert.True(content.AnchoredPosition.Y > afterRelease);
        Runtime.StepFrames(5);
        Assert.True(scroll.Velocity.Y < v1);
    }

    [Fact]
    public void The_wheel_scrolls_down_the_list_and_normalised_position_places_the_content()
    {
        var (scroll, content, _) = List();
        scroll.MovementType = ScrollMovementType.Clamped;
        // The pointer has to be over the list for the wheel to reach it.
        script.MovePointer(new Vector2(667, 375)).Scroll(-2);
        Play();
        Assert.Equal(2 * ScrollRect.WheelStep, content.AnchoredPosition.Y, 2);
        scroll.VerticalNormalizedPosition = 0f;
        // A normalised position of 0 is the bottom: 1000 of content less 300 of viewport leaves an
        // offset of 700.
        Assert.Equal(700f, content.AnchoredPosition.Y, 2);
        script.Scroll(-10);
        Play();
        Assert.Equal(700f, content.AnchoredPosition.Y, 2); // clamped at the bottom
    }

    [Fact]
    public void A_slider_follows_the_pointer_and_reports_changes()
    {
        var bg = UiFixture.ImageAt(canvas.Transform, "slider", new Vector2(400, 40)).RectTransform;
        var slider = bg.GameObject.AddComponent<Slider>();
        var fillArea = UiFixture.Element(bg, "Fill Area", Vector2.Zero);
        fillArea.Stretch();
        var fill = UiFixture.Element(fillArea, "Fill", Vector2.Zero);
        fill.GameObject.AddComponent<Image>();
        slider.FillRect = fill;
        slider.MinValue = 1;
        slider.MaxValue = 11;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        // The slider spans 467 to 867, so the drag runs from a quarter to three quarters of it.
        // Over the range 1 to 11 that is 1 + 0.25 · 10 = 3.5, reported first, and then 8.5.
        script.Drag(new Vector2(667 - 200 + 100, 375), new Vector2(667 + 100, 375), frames: 2);
        Play();
        Assert.Equal(8.5f, slider.Value, 3);
        Assert.Equal(3.5f, seen[0], 3);
        Assert.Equal(new Vector2(0.75f, 1), fill.AnchorMax);
        slider.WholeNumbers = true;
        // With whole numbers on, 4.4 becomes 4, and that is also the value reported.
        slider.Value = 4.4f;
        Assert.Equal(4f, slider.Value);
        slider.SetValueWithoutNotify(20);
        Assert.Equal(11f, slider.Value);
        // The silent set was clamped from 20 to 11 but raised no event, so the last value seen is
        // still 4.
        Assert.Equal(4f, seen[^1]);
    }

    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_one_on()
    {
        var group = canvas.GameObject.AddComponent<ToggleGroup>();
        var a = UiFixture.ImageAt(canvas.Transform, "a", new Vector2(80, 80), new Vector2(-100, 0)).GameObject.AddComponent<Toggle>();
        var b = UiFixture.ImageAt(canvas.Transform, "b", new Vector2(80, 80), new Vector2(100, 0)).GameObject.AddComponent<Toggle>();
        var check = UiFixture.ImageAt(b.Transform, "check", new Vector2(40, 40));
        b.Graphic = check;
        a.Group = group;
        b.Group = group;
        // Switched on before the listener is added, so the list records just what the clicks do to
        // a.
        a.IsOn = true;
        var changes = new List<bool>();
        a.OnValueChanged.AddListener(changes.Add);
        script.PressElement("Canvas/b");
        Play();
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        Assert.True(check.Enabled);
        script.PressElement("Canvas/b");
        Play();
        Assert.True(b.IsOn); // the last one on stays on
        // The group switched a off once, when b came on. The second click on b left a alone.
        Assert.Equal([false], changes);
    }

    [Fact]
    public void A_text_field_takes_typing_and_backspace_and_ends_on_enter()
    {
        var box = UiFixture.ImageAt(canvas.Transform, "field", new Vector2(300, 60));
        var field = box.GameObject.AddComponent<InputField>();
        var label = UiFixture.Element(box.Transform, "Text", new Vector2(280, 50)).GameObject.AddComponent<Text>();
        field.TextComponent = label;
        field.CharacterLimit = 8;
        field.ContentType = InputContentType.Alphanumeric;
        string? ended = null;
        field.OnEndEdit.AddListener(s => ended = s);
        // The field drops the hyphen and the space, giving "abcd", and Backspace leaves "abc".
        // Five of the nine digits then fit under the limit of eight, and Return ends the edit.
        script.PressElement("Canvas/field").Type("ab-c d").TapKey(KeyCode.Backspace).Type("123456789").TapKey(KeyCode.Return);
        Play();
        Assert.Equal("abc12345", field.Value);
        Assert.Equal("abc12345", label.Value);
        Assert.Equal("abc12345", ended);
        Assert.False(field.IsFocused);
        // The field lost focus on Return, so further typing must not reach it.
        script.Type("zz");
        Play();
        Assert.Equal("abc12345", field.Value);
    }
}
