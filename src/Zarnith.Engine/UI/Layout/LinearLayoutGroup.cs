using Zarnith.Engine.Core;

namespace Zarnith.Engine.UI;

/// <summary>
/// Children in a row (horizontal) or a column (vertical, top to bottom), <see cref="Spacing"/> apart.
/// With ControlChild* the group sets that size to the child's preferred size, and with ChildForceExpand*
/// it gives the leftover space to the children (flexible ones first, or all of them when forced).
/// Without control, a child keeps its own size. The block of children sits in the padded area by
/// <see cref="LayoutGroup.ChildAlignment"/>.
/// </summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    private readonly List<RectTransform> _children = new();
    private float[] _sizes = new float[16];
    private float[] _cross = new float[16];

    private protected LinearLayoutGroup(int mainAxis) => MainAxis = mainAxis;

    /// <summary>0 for a row, 1 for a column.</summary>
    internal int MainAxis { get; }

    public float Spacing { get; set; }
    public bool ControlChildWidth { get; set; }
    public bool ControlChildHeight { get; set; }
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }

    internal override float PreferredSize(int axis, float width, ITextMeasurer measurer)
    {
        CollectChildren(RectTransform.Of(GameObject), _children);
        // A preferred width asks what the children want, not what they would get.
        float innerWidth = axis == 0 ? float.PositiveInfinity : MathF.Max(0, width - Padding.Horizontal);
        float total = 0;
        for (int i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            float childWidth = ChildWidthFor(child, innerWidth, measurer);
            float size = axis == 0 ? childWidth : ChildHeightFor(child, childWidth, measurer);
            total = axis == MainAxis ? total + size : MathF.Max(total, size);
        }
        if (axis == MainAxis && _children.Count > 1) total += Spacing * (_children.Count - 1);
        return total + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
    }

    internal override void Arrange(RectTransform rect, ITextMeasurer measurer)
    {
        CollectChildren(rect, _children);
        int n = _children.Count;
        if (n == 0) return;
        if (_sizes.Length < n)
        {
            _sizes = new float[n * 2];
            _cross = new float[n * 2];
        }
        var r = rect.Rect;
        float innerW = MathF.Max(0, r.Width - Padding.Horizontal), innerH = MathF.Max(0, r.Height - Padding.Vertical);
        float innerMain = MainAxis == 0 ? innerW : innerH;
        float innerCross = MainAxis == 0 ? innerH : innerW;
        bool controlMain = MainAxis == 0 ? ControlChildWidth : ControlChildHeight;
        bool expandMain = MainAxis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

        // Widths first: wrapped text needs its width before it knows its height.
        float used = Spacing * (n - 1), flexTotal = 0;
        for (int i = 0; i < n; i++)
        {
            var child = _children[i];
            float width = MainAxis == 0 ? MainSize(child, 0, innerW, measurer) : CrossSize(child, 0, innerW, innerW, measurer);
            float height = MainAxis == 1 ? MainSize(child, 1, width, measurer) : CrossSize(child, 1, innerH, width, measurer);
            _sizes[i] = MainAxis == 0 ? width : height;
            _cross[i] = MainAxis == 0 ? height : width;
            used += _sizes[i];
            if (controlMain) flexTotal += Flex(child, expandMain);
        }
        float leftover = innerMain - used;
        if (controlMain && leftover > 0 && flexTotal > 0)
        {
            for (int i = 0; i < n; i++) _sizes[i] += leftover * Flex(_children[i], expandMain) / flexTotal;
            leftover = 0;
        }

        float mainAlign = MainAxis == 0 ? ChildAlignment.Horizontal() : ChildAlignment.Vertical();
        float crossAlign = MainAxis == 0 ? ChildAlignment.Vertical() : ChildAlignment.Horizontal();
        float offset = MathF.Max(0, leftover) * mainAlign;
        for (int i = 0; i < n; i++)
        {
            float crossOffset = (innerCross - _cross[i]) * crossAlign;
            UiRect placed;
            if (MainAxis == 0)
                placed = new UiRect(r.X + Padding.Left + offset, r.YMax - Padding.Top - crossOffset - _cross[i], _sizes[i], _cross[i]);
            else
                placed = new UiRect(r.X + Padding.Left + crossOffset, r.YMax - Padding.Top - offset - _sizes[i], _cross[i], _sizes[i]);
            _children[i].SetDriven(r, placed);
            offset += _sizes[i] + Spacing;
        }
    }

    private float ChildWidthFor(RectTransform child, float innerWidth, ITextMeasurer measurer) =>
        MainAxis == 0 ? MainSize(child, 0, innerWidth, measurer) : CrossSize(child, 0, innerWidth, innerWidth, measurer);

    private float ChildHeightFor(RectTransform child, float width, ITextMeasurer measurer) =>
        MainAxis == 1 ? MainSize(child, 1, width, measurer) : CrossSize(child, 1, float.PositiveInfinity, width, measurer);

    /// <summary>Size along the main axis before leftover space is shared out.</summary>
    private float MainSize(RectTransform child, int axis, float width, ITextMeasurer measurer)
    {
        bool control = axis == 0 ? ControlChildWidth : ControlChildHeight;
        if (!control) return axis == 0 ? child.Rect.Width : child.Rect.Height;
        return LayoutUtility.GetPreferredSize(child, axis, width, measurer);
    }

    /// <summary>Size across the main axis: the full inner size when expanding, else the preferred size within it.</summary>
    private float CrossSize(RectTransform child, int axis, float inner, float width, ITextMeasurer measurer)
    {
        bool control = axis == 0 ? ControlChildWidth : ControlChildHeight;
        if (!control) return axis == 0 ? child.Rect.Width : child.Rect.Height;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float min = LayoutUtility.GetMinSize(child, axis);
        if ((expand || LayoutUtility.GetFlexibleSize(child, axis) > 0) && !float.IsPositiveInfinity(inner)) return MathF.Max(min, inner);
        float preferred = LayoutUtility.GetPreferredSize(child, axis, width, measurer);
        return MathF.Max(min, MathF.Min(preferred, inner));
    }

    private float Flex(RectTransform child, bool expand)
    {
        float flexible = LayoutUtility.GetFlexibleSize(child, MainAxis);
        return expand ? MathF.Max(1, flexible) : flexible;
    }
}

/// <summary>Children stacked top to bottom.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    public VerticalLayoutGroup() : base(1) { }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    public HorizontalLayoutGroup() : base(0) { }
}
