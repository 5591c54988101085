/*
 * Keeps one float inside a range, turns it into anchors for a fill and a handle, and turns pointer
 * positions back into it. Presses and drags pass through FollowPointer to NormalizedValue and then
 * Value, which raises OnValueChanged if the stored number differs. Each write ends in
 * SetValueWithoutNotify; the range and rounding setters call it directly, so they can move the
 * value without an event.
 */
using System.Numerics;

namespace Zarnith.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by stretching <see cref="FillRect"/>
/// and moving <see cref="HandleRect"/> along their parent, and set by pressing or dragging anywhere on it
/// (the pointer's place along the handle's parent, else the fill's parent, else the slider itself).
/// </summary>
public sealed class UiSlider : UiSelectable, IDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;

    public UiEvent<float> OnValueChanged { get; } = new();
    public SliderDirection Direction { get; set; }

    public float MinValue
    {
        get => _min;
        set { _min = value; SetValueWithoutNotify(_value); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; SetValueWithoutNotify(_value); }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; SetValueWithoutNotify(_value); }
    }

    public RectTransform? FillRect
    {
        get => _fillRect;
        set { _fillRect = value; ShowValue(); }
    }

    public RectTransform? HandleRect
    {
        get => _handleRect;
        set { _handleRect = value; ShowValue(); }
    }

    /// <summary>Clamped to the range (and rounded with whole numbers); a change notifies <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set
        {
            // Compared after clamping and rounding, so with whole numbers a drag from 2.1 to 2.4
            // stores 2 both times and stays silent.
            float before = _value;
            SetValueWithoutNotify(value);
            if (_value != before) OnValueChanged.Invoke(_value);
        }
    }

    public float NormalizedValue
    {
        // An empty range reads as 0 instead of dividing by zero. A reversed one works: min 10, max
        // 0, value 2.5 gives -7.5 / -10 = 0.75.
        get => _max == _min ? 0f : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so the limits are sorted;
        // MinValue may pass MaxValue while both are being changed.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        // NaN would pass through Clamp, and as it differs from itself, Value would notify on each
        // set.
        if (float.IsNaN(value)) value = lo;
        value = Math.Clamp(value, lo, hi);
        if (_wholeNumbers) value = MathF.Round(value);
        _value = value;
        ShowValue();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        FollowPointer(eventData);
    }

    public void OnDrag(PointerEventData eventData) => FollowPointer(eventData);

    private void FollowPointer(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        var track = _handleRect?.ParentRectTransform ?? _fillRect?.ParentRectTransform ?? RectTransform;
        if (!track.ScreenPointToLocalPoint(eventData.Position, out var local)) return;
        var rect = track.Rect;
        // With rect.X -100, width 200 and local.X 50, t is 0.75, or 0.25 once reversed. A track
        // without size gives 0 before reversal.
        float t = Vertical ? (rect.Height > 0 ? (local.Y - rect.Y) / rect.Height : 0) : (rect.Width > 0 ? (local.X - rect.X) / rect.Width : 0);
        if (Reversed) t = 1 - t;
        NormalizedValue = Math.Clamp(t, 0f, 1f);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void ShowValue()
    {
        float n = Math.Clamp(NormalizedValue, 0f, 1f);
        int axis = Vertical ? 1 : 0;
        if (_fillRect is not null)
        {
            // The fill spans the whole parent except along the axis: at n = 0.25 it covers x 0 to
            // 0.25, or 0.75 to 1 when reversed.
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed) SetAxis(ref min, axis, 1 - n);
            else SetAxis(ref max, axis, n);
            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect is not null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // Both handle anchors get this same fraction, so the handle moves along the axis
            // without stretching.
            float at = Reversed ? 1 - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            _handleRect.AnchorMin = min;
            _handleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }
}
