using Zarnith.Engine.Rendering;

namespace Zarnith.Engine.UI;

/// <summary>Editing keys an input field understands besides typed characters.</summary>
public enum EditKey { Backspace, Delete, Left, Right, Home, End, SelectAll, Submit }

/// <summary>
/// A one-line text box. A click focuses it (one field has the keyboard at a time); typed characters go in at the
/// caret up to <see cref="CharacterLimit"/> (0 = none), replacing the selection if there is one (select all);
/// Return raises <see cref="OnSubmit"/> and then, as losing focus does, <see cref="OnEndEdit"/>. Its
/// <see cref="TextComponent"/> shows the text as typed (markup is not interpreted there); <see cref="Placeholder"/>
/// shows while the text is empty. While focused it draws a border around its rectangle.
/// </summary>
public sealed class UiInputField : UiSelectable
{
    private string _text = string.Empty;
    private int _caret;
    private int _anchor; // the other end of the selection; equal to the caret when nothing is selected
    private int _limit;
    private UiText? _textComponent;
    private Graphic? _placeholder;
    private double _blinkStart;

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnSubmit { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Stay focused after Return (a chat box), instead of letting go of the keyboard.</summary>
    public bool KeepFocusOnSubmit { get; set; }

    public Color? CaretColor { get; set; }
    public float CaretWidth { get; set; } = 2f;

    public Color SelectionColor { get; set; } = new(0.35f, 0.55f, 1f, 0.45f);
    public Color FocusBorderColor { get; set; } = new(1f, 1f, 1f, 0.9f);
    /// <summary>Width of the focus border in the field's own units; 0 draws none.</summary>
    public float FocusBorderWidth { get; set; } = 3f;

    /// <summary>Seconds per blink on-off cycle; 0 keeps the caret steady.</summary>
    public float CaretBlinkPeriod { get; set; } = 1f;

    public bool IsFocused { get; internal set; }

    public UiText? TextComponent
    {
        get => _textComponent;
        set
        {
            if (_textComponent is not null) _textComponent.CaretOwner = null;
            _textComponent = value;
            if (value is not null)
            {
                value.RichText = false;
                value.CaretOwner = this;
            }
            ShowText();
        }
    }

    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            ShowText();
        }
    }

    /// <summary>Setting it cuts it to the limit and notifies <see cref="OnValueChanged"/> when it changed.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public int CharacterLimit
    {
        get => _limit;
        set
        {
            _limit = Math.Max(0, value);
            SetText(_text, notify: true);
        }
    }

    /// <summary>Setting it also drops the selection.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = _anchor = Math.Clamp(value, 0, _text.Length);
    }

    public int SelectionStart => Math.Min(_anchor, _caret);
    public int SelectionEnd => Math.Max(_anchor, _caret);
    public bool HasSelection => _anchor != _caret;

    /// <summary>Gives this field the keyboard, caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        _caret = _anchor = _text.Length;
        UiSystem.For(Runtime).SetFocus(this);
    }

    public void DeactivateInputField()
    {
        if (IsFocused) UiSystem.For(Runtime).SetFocus(null);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsFocused) ActivateInputField();
    }

    /// <summary>
    /// Inserts typed characters at the caret in place of the selection; control characters are left out, the limit
    /// cuts the rest.
    /// </summary>
    public void Type(ReadOnlySpan<char> typed)
    {
        if (!IsFocused || typed.IsEmpty) return;
        Span<char> buffer = stackalloc char[Math.Min(typed.Length, 256)];
        int n = 0;
        foreach (char c in typed)
        {
            if (char.IsControl(c) || n == buffer.Length) continue;
            buffer[n++] = c;
        }
        if (n == 0) return;
        string kept = HasSelection ? _text.Remove(SelectionStart, SelectionEnd - SelectionStart) : _text;
        int at = SelectionStart;
        if (_limit > 0) n = Math.Min(n, Math.Max(0, _limit - kept.Length));
        if (n == 0 && kept.Length == _text.Length) return;
        _caret = _anchor = at + n;
        SetText(kept.Insert(at, new string(buffer[..n])), notify: true);
    }

    public void Press(EditKey key)
    {
        if (!IsFocused) return;
        _blinkStart = Runtime.Time.UnscaledTime;
        switch (key)
        {
            case EditKey.Backspace or EditKey.Delete when HasSelection:
                int start = SelectionStart;
                string rest = _text.Remove(start, SelectionEnd - start);
                _caret = _anchor = start;
                SetText(rest, notify: true);
                break;
            case EditKey.Backspace when _caret > 0:
                _caret = _anchor = _caret - 1;
                SetText(_text.Remove(_caret, 1), notify: true);
                break;
            case EditKey.Delete when _caret < _text.Length:
                SetText(_text.Remove(_caret, 1), notify: true);
                break;
            case EditKey.Left:
                _caret = _anchor = HasSelection ? SelectionStart : Math.Max(0, _caret - 1);
                break;
            case EditKey.Right:
                _caret = _anchor = HasSelection ? SelectionEnd : Math.Min(_text.Length, _caret + 1);
                break;
            case EditKey.Home:
                _caret = _anchor = 0;
                break;
            case EditKey.End:
                _caret = _anchor = _text.Length;
                break;
            case EditKey.SelectAll:
                _anchor = 0;
                _caret = _text.Length;
                break;
            case EditKey.Submit:
                OnSubmit.Invoke(_text);
                if (!KeepFocusOnSubmit) DeactivateInputField();
                break;
        }
    }

    internal void GainFocus()
    {
        IsFocused = true;
        _blinkStart = Runtime.Time.UnscaledTime;
    }

    internal void LoseFocus()
    {
        IsFocused = false;
        _anchor = _caret;
        OnEndEdit.Invoke(_text);
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        DeactivateInputField();
    }

    /// <summary>The selection's highlight, drawn under the text.</summary>
    internal void DrawSelection(UiDrawContext context, UiText text)
    {
        if (!IsFocused || !HasSelection || text != _textComponent) return;
        var (from, height) = text.CaretPoint(SelectionStart, context.Measurer);
        var (to, _) = text.CaretPoint(SelectionEnd, context.Measurer);
        context.Rect(new UiRect(from.X, from.Y - height, to.X - from.X, height), null, default, text.Shade(SelectionColor, context.Alpha));
    }

    /// <summary>The focus border just inside the field's rectangle, over its own background.</summary>
    internal void DrawFocusBorder(UiDrawContext context, UiRect rect)
    {
        float w = MathF.Min(FocusBorderWidth, MathF.Min(rect.Width, rect.Height) * 0.5f);
        if (!IsFocused || w <= 0) return;
        var color = new Color(FocusBorderColor.R, FocusBorderColor.G, FocusBorderColor.B, FocusBorderColor.A * context.Alpha);
        context.Rect(new UiRect(rect.X, rect.Y, rect.Width, w), null, default, color);
        context.Rect(new UiRect(rect.X, rect.YMax - w, rect.Width, w), null, default, color);
        context.Rect(new UiRect(rect.X, rect.Y + w, w, rect.Height - 2 * w), null, default, color);
        context.Rect(new UiRect(rect.XMax - w, rect.Y + w, w, rect.Height - 2 * w), null, default, color);
    }

    internal void DrawCaret(UiDrawContext context, UiText text)
    {
        if (!IsFocused || text != _textComponent) return;
        if (CaretBlinkPeriod > 0 && (context.RealTime - _blinkStart) % CaretBlinkPeriod >= CaretBlinkPeriod * 0.5f) return;
        var (top, height) = text.CaretPoint(_caret, context.Measurer);
        var rect = new UiRect(top.X - CaretWidth * 0.5f, top.Y - height, CaretWidth, height);
        context.Rect(rect, null, default, text.Shade(CaretColor ?? text.Color, context.Alpha));
    }

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (_limit > 0 && value.Length > _limit) value = value[.._limit];
        bool changed = value != _text;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        _anchor = Math.Clamp(_anchor, 0, _text.Length);
        ShowText();
        if (changed && notify) OnValueChanged.Invoke(_text);
    }

    private void ShowText()
    {
        if (_textComponent is not null) _textComponent.Text = _text;
        if (_placeholder is not null) _placeholder.Enabled = _text.Length == 0;
    }
}
