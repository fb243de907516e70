/*
 * Holds a filtered, length-limited string and lets one focused field at a time edit it. Assigned,
 * typed and pasted text all ends in Set, which filters, cuts, refreshes the display and notifies;
 * edits at the caret get there through Replace. A focused field's Update works in a fixed order: a
 * click elsewhere, typed text, editing keys, Enter, then the drawing of the caret. Focus is one
 * static shared by the fields, so activating one first ends the edit in another.
 */
using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Input;

namespace Legions.Engine.UI;

public enum InputContentType { Standard, IntegerNumber, Alphanumeric }

/// <summary>
/// A one-line text entry with desktop editing: click to focus, type at the caret, Left/Right/Home/End
/// move it, Backspace and Delete remove a character before or after it (held keys repeat), Ctrl+V (or
/// Shift+Insert) pastes the clipboard; Enter or a click elsewhere ends the edit. Shows its hint text
/// while empty and a blinking caret where the next character goes.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string value = "";
    private int caretIndex;
    /// <summary>
    /// Unscaled time of the last caret move, so the blink doesn't depend on the game's time scale.
    /// </summary>
    private float caretMovedAt;
    private Image? caret;

    /// <summary>
    /// The static focus would otherwise outlive a runtime reset; clearing it here raises no
    /// OnEndEdit.
    /// </summary>
    static InputField() => Runtime.Resetting += () => Focused = null;

    /// <summary>The field being typed into, if any.</summary>
    public static InputField? Focused { get; private set; }

    public Text? TextComponent { get; set; }

    public Graphic? Hint { get; set; }

    /// <summary>
    /// Zero or less means no limit. A lowered limit cuts the present text only at the next Set.
    /// </summary>
    public int CharacterLimit { get; set; }

    public InputContentType ContentType { get; set; }

    /// <summary>
    /// Raised only when the filtered text differs from the old one. During an edit the caret still
    /// stands at the end of the text when listeners run, because Replace positions it afterwards.
    /// </summary>
    public UiEvent<string> OnValueChanged { get; } = new();

    public UiEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused => Focused == this;

    /// <summary>Where typing goes: the number of characters before the caret.</summary>
    public int CaretPosition
    {
        get => Math.Clamp(caretIndex, 0, value.Length);
        set
        {
            caretIndex = Math.Clamp(value, 0, this.value.Length);
            // The caret shows at once where it went, and blinks again only once the player pauses.
            caretMovedAt = Time.UnscaledTime;
        }
    }

    public string Value
    {
        get => value;
        set => Set(value ?? "", true);
    }

    public void SetTextWithoutNotify(string text) => Set(text ?? "", false);

    private void Set(string text, bool notify)
    {
        // Filtering comes before the cut, so rejected characters use up none of the limit.
        var filtered = new string(text.Where(Accepts).ToArray());
        if (CharacterLimit > 0 && filtered.Length > CharacterLimit) filtered = filtered[..CharacterLimit];
        bool changed = filtered != value;
        value = filtered;
        caretIndex = value.Length;
        Refresh();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    /// <summary>
    /// Judges each character by itself, whatever its position; control characters such as line
    /// breaks are refused for every content type.
    /// </summary>
    private bool Accepts(char c) => !char.IsControl(c) && ContentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || c == '-',
        InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
        _ => true,
    };

    private void Refresh()
    {
        if (TextComponent.Alive()) TextComponent.Value = value;
        if (Hint.Alive()) Hint.Enabled = value.Length == 0;
    }

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        if (Focused is { } other && other != this) other.DeactivateInputField();
        // Only a newly focused field moves its caret to the end; activating it again keeps the
        // caret where it is.
        if (Focused != this) caretIndex = value.Length;
        Focused = this;
    }

    public void DeactivateInputField()
    {
        if (Focused != this) return;
        // Cleared before the event, so a listener that calls this again stops at the check above,
        // and one that refocuses the field keeps its focus.
        Focused = null;
        if (caret.Alive()) caret.Enabled = false;
        OnEndEdit.Invoke(value);
    }

    /// <summary>A click focuses the field; a click on its text puts the caret at the nearest character gap.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        ActivateInputField();
        if (IsFocused && CaretIndexAt(eventData.Position) is { } at) CaretPosition = at;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (Focused == this) DeactivateInputField();
    }

    protected internal override void Update()
    {
        base.Update();
        Refresh();
        if (!IsFocused) return;
        // A click that hits nothing gives a null transform, which Under reports as outside, so it
        // ends the edit too.
        if (Engine.Input.Input.GetMouseButtonDown(0) && !Under(UiSystem.Raycast(Engine.Input.Input.MousePosition)?.Transform))
        {
            DeactivateInputField();
            return;
        }
        var typed = Engine.Input.Input.InputString;
        if (typed.Count > 0) Insert(new string(typed.ToArray()));
        Edit();
        if (Engine.Input.Input.GetKeyDown(KeyCode.Return) || Engine.Input.Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            DeactivateInputField();
            // Going on to UpdateCaret would switch the caret that was just hidden back on.
            return;
        }
        UpdateCaret();
    }

    /// <summary>The editing keys, each press and each system repeat acting once, in the order they came.</summary>
    private void Edit()
    {
        bool ctrl = Engine.Input.Input.GetKey(KeyCode.LeftControl) || Engine.Input.Input.GetKey(KeyCode.RightControl)
                    || Engine.Input.Input.GetKey(KeyCode.LeftCommand) || Engine.Input.Input.GetKey(KeyCode.RightCommand);
        bool shift = Engine.Input.Input.GetKey(KeyCode.LeftShift) || Engine.Input.Input.GetKey(KeyCode.RightShift);
        foreach (var key in Engine.Input.Input.KeyPresses)
        {
            // Read anew for each key, since the key before it may have moved the caret or
            // shortened the text.
            int at = CaretPosition;
            switch (key)
            {
                case KeyCode.Backspace when at > 0: Replace(at - 1, 1, "", at - 1); break;
                case KeyCode.Delete when at < value.Length: Replace(at, 1, "", at); break;
                case KeyCode.LeftArrow: CaretPosition = at - 1; break;
                case KeyCode.RightArrow: CaretPosition = at + 1; break;
                case KeyCode.Home: CaretPosition = 0; break;
                case KeyCode.End: CaretPosition = value.Length; break;
                case KeyCode.V when ctrl:
                case KeyCode.Insert when shift:
                    Insert(Platform.Clipboard.GetText());
                    break;
            }
        }
    }

    /// <summary>Puts <paramref name="text"/> in at the caret, keeping only what the field accepts and what fits.</summary>
    private void Insert(string text)
    {
        var accepted = new string(text.Where(Accepts).ToArray());
        // Cuts the insertion itself: with a limit of 10 and 8 characters present, a paste of 5
        // keeps its first 2. Left to Set, the cut would take the text after the caret instead.
        if (CharacterLimit > 0) accepted = accepted[..Math.Min(accepted.Length, Math.Max(0, CharacterLimit - value.Length))];
        if (accepted.Length == 0) return;
        int at = CaretPosition;
        Replace(at, 0, accepted, at + accepted.Length);
    }

    private void Replace(int start, int length, string with, int caretAfter)
    {
        var next = string.Concat(value.AsSpan(0, start), with, value.AsSpan(start + length));
        Set(next, true);
        // Must follow Set, which sends the caret to the end. Backspace at 2 in "abcd" removes
        // index 1, giving "acd" with the caret at 1.
        CaretPosition = caretAfter;
    }

    private bool Under(Transform? t)
    {
        for (; t is not null; t = t.Parent)
            if (t == Transform) return true;
        return false;
    }

    /// <summary>Where the line of text starts (local x) and the width of its first <paramref name="chars"/> characters.</summary>
    private (float Start, float Prefix) Measure(Text text, int chars)
    {
        var layout = text.CurrentLayout();
        var box = text.RectTransform.Rect;
        float full = layout.LineCount > 0 ? layout.LineWidths[^1] : 0f;
        // The prefix is built at the laid-out font size with unlimited width, so it matches the
        // drawn text and doesn't wrap.
        float prefix = chars >= value.Length ? full
            : TextLayout.Build(text.Font, value[..chars], layout.FontSize, float.PositiveInfinity, false, text.LineSpacing).Width;
        // The remainder by 3 gives the alignment's column: 0 left, 1 centre, otherwise right.
        float start = ((int)text.Alignment % 3) switch
        {
            0 => box.X,
            1 => box.X + (box.Width - full) / 2f,
            _ => box.X + box.Width - full,
        };
        return (start, prefix);
    }

    private int? CaretIndexAt(Vector2 screenPoint)
    {
        if (TextComponent is not { } text || !text.Alive() || value.Length == 0) return null;
        if (!Matrix4x4.Invert(text.RectTransform.LocalToWorld, out var inv)) return null;
        float x = Vector3.Transform(new Vector3(screenPoint, 0), inv).X;
        int best = 0;
        float bestDistance = float.MaxValue;
        // Runs through value.Length inclusive, as there is one more gap than characters. A tie
        // keeps the earlier gap. Nearly every step builds a text layout, so the cost grows with
        // the text.
        for (int i = 0; i <= value.Length; i++)
        {
            var (start, prefix) = Measure(text, i);
            float d = MathF.Abs(start + prefix - x);
            if (d < bestDistance) (best, bestDistance) = (i, d);
        }
        return best;
    }

    private void UpdateCaret()
    {
        if (TextComponent is not { } text || !text.Alive()) return;
        // Made on first use, and again if it was destroyed. It takes no raycasts, so clicks reach
        // what lies beneath.
        if (!caret.Alive())
        {
            var go = new GameObject("Caret", rect: true);
            go.Transform.SetParent(text.Transform, false);
            caret = go.AddComponent<Image>();
            caret.RaycastTarget = false;
        }
        var layout = text.CurrentLayout();
        var rt = caret.RectTransform;
        var box = text.RectTransform.Rect;
        var (start, prefix) = Measure(text, CaretPosition);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.SizeDelta = new Vector2(2f, layout.FontSize * 1.1f);
        // Turns local x into an offset from the box's centre, where the anchors sit: with box x
        // -100, width 200, start -100 and prefix 30, the result is -69.
        rt.AnchoredPosition = new Vector2(start + prefix + 1f - (box.X + box.Width * 0.5f), 0);
        caret.Color = text.Color;
        float sinceMove = Time.UnscaledTime - caretMovedAt;
        // Half-second phases, odd ones visible: after a move the caret shows for 1 s, hides until
        // 1.5 s, then alternates.
        caret.Enabled = sinceMove < 0.5f || (int)(sinceMove * 2f) % 2 == 1;
    }
}
