using System.Numerics;
using Zarnith.Engine.Core;

namespace Zarnith.Engine.UI;

/// <summary>
/// Shows part of a tall <see cref="Content"/> through a clipping <see cref="Viewport"/> and scrolls it
/// vertically by the mouse wheel or by dragging. The content is kept inside its travel: its top never below the
/// viewport's top, its bottom never above the viewport's bottom once it is taller than the viewport.
/// <see cref="VerticalNormalizedPosition"/> is 1 at the top and 0 at the bottom.
/// </summary>
public sealed class UiScrollView : Component, IDragHandler, IScrollHandler
{
    private RectTransform? _viewport;
    private bool _scrollToBottom;

    public RectTransform? Content { get; set; }

    public RectTransform? Viewport
    {
        get => _viewport;
        set
        {
            _viewport = value;
            if (value is not null && value.GameObject.GetComponent<RectMask>() is null) value.GameObject.AddComponent<RectMask>();
        }
    }

    /// <summary>Canvas units scrolled per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    public float VerticalNormalizedPosition
    {
        get
        {
            float travel = Travel(out _);
            return travel <= 0 ? 1f : 1f - Math.Clamp(Offset() / travel, 0f, 1f);
        }
        set
        {
            float travel = Travel(out _);
            SetOffset(travel * (1f - Math.Clamp(value, 0f, 1f)));
        }
    }

    /// <summary>Scrolls to the end now and again after the next layout, so content added this frame is included.</summary>
    public void ScrollToBottom()
    {
        VerticalNormalizedPosition = 0;
        _scrollToBottom = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        var canvas = Content is null ? null : Canvas.Find(Content);
        if (canvas is null) return;
        // Screen y grows downward; dragging down moves the content down (towards its top).
        SetOffset(Offset() - eventData.Delta.Y / canvas.ScaleFactor);
    }

    public void OnScroll(PointerEventData eventData) => SetOffset(Offset() - eventData.ScrollDelta.Y * ScrollSensitivity);

    /// <summary>After layout: keeps the content inside its travel and applies a pending scroll to the bottom.</summary>
    internal void AfterLayout()
    {
        if (_scrollToBottom)
        {
            _scrollToBottom = false;
            VerticalNormalizedPosition = 0;
        }
        else SetOffset(Offset());
    }

    protected internal override void OnCreate() => RectTransform.Of(GameObject);

    /// <summary>How far the content's top is above the viewport's top, in the viewport's units.</summary>
    private float Offset()
    {
        if (Content is null || _viewport is null) return 0;
        return ContentTop() - _viewport.Rect.YMax;
    }

    private float Travel(out float contentHeight)
    {
        contentHeight = Content?.Rect.Height ?? 0;
        if (Content is null || _viewport is null) return 0;
        return MathF.Max(0, contentHeight - _viewport.Rect.Height);
    }

    private void SetOffset(float offset)
    {
        if (Content is null || _viewport is null) return;
        offset = Math.Clamp(offset, 0, Travel(out _));
        float shift = _viewport.Rect.YMax + offset - ContentTop();
        if (shift == 0) return;
        var p = Content.Transform.LocalPosition;
        Content.Transform.LocalPosition = new Vector3(p.X, p.Y + shift, p.Z);
    }

    /// <summary>The content's top edge in the viewport's space (the content is a direct child of the viewport).</summary>
    private float ContentTop() => Content!.Transform.LocalPosition.Y + Content.Rect.YMax;
}
