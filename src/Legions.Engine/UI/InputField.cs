using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Input;

namespace Legions.Engine.UI;

public enum InputContentType { Standard, IntegerNumber, Alphanumeric }

/// <summary>
/// A one-line text entry: click to focus, type, Backspace deletes, Enter or a click elsewhere ends the
/// edit. Shows its hint text while empty and a blinking caret while focused.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string value = "";
    private Image? caret;

    static InputField() => Runtime.Resetting += () => Focused = null;

    /// <summary>The field being typed into, if any.</summary>
    public static InputField? Focused { get; private set; }

    public Text? TextComponent { get; set; }

    public Graphic? Hint { get; set; }

    public int CharacterLimit { get; set; }

    public InputContentType ContentType { get; set; }

    public UiEvent<string> OnValueChanged { get; } = new();

    public UiEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused => Focused == this;

    public string Value
    {
        get => value;
        set => Set(value ?? "", true);
    }

    public void SetTextWithoutNotify(string text) => Set(text ?? "", false);

    private void Set(string text, bool notify)
    {
        var filtered = new string(text.Where(Accepts).ToArray());
        if (CharacterLimit > 0 && filtered.Length > CharacterLimit) filtered = filtered[..CharacterLimit];
        bool changed = filtered != value;
        value = filtered;
        Refresh();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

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
        Focused = this;
    }

    public void DeactivateInputField()
    {
        if (Focused != this) return;
        Focused = null;
        if (caret.Alive()) caret.Enabled = false;
        OnEndEdit.Invoke(value);
    }

    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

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
        if (Engine.Input.Input.GetMouseButtonDown(0) && !Under(UiSystem.Raycast(Engine.Input.Input.MousePosition)?.Transform))
        {
            DeactivateInputField();
            return;
        }
        var typed = Engine.Input.Input.InputString;
        if (typed.Count > 0) Value = value + new string(typed.ToArray());
        if (Engine.Input.Input.GetKeyDown(KeyCode.Backspace) && value.Length > 0) Value = value[..^1];
        if (Engine.Input.Input.GetKeyDown(KeyCode.Return) || Engine.Input.Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            DeactivateInputField();
            return;
        }
        UpdateCaret();
    }

    private bool Under(Transform? t)
    {
        for (; t is not null; t = t.Parent)
            if (t == Transform) return true;
        return false;
    }

    private void UpdateCaret()
    {
        if (TextComponent is not { } text || !text.Alive()) return;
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
        float lineW = layout.LineCount > 0 ? layout.LineWidths[^1] : 0f;
        int col = (int)text.Alignment % 3;
        float x = col switch { 0 => box.X + lineW, 1 => box.X + (box.Width + lineW) / 2f, _ => box.X + box.Width };
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.SizeDelta = new Vector2(2f, layout.FontSize * 1.1f);
        var pivotOffset = new Vector2(box.X + box.Width * 0.5f, box.Y + box.Height * 0.5f);
        rt.AnchoredPosition = new Vector2(x + 1f - pivotOffset.X, 0);
        caret.Color = text.Color;
        caret.Enabled = (int)(Time.UnscaledTime * 2f) % 2 == 0;
    }
}
