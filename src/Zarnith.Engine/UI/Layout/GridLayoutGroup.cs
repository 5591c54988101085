/*
 * Measures and places a grid of equal cells. PreferredSize reports the space the grid wants on one
 * axis, and Arrange positions the children inside the rectangle the grid has. Both recollect the
 * children first, take a column count of at least one from the constraint, and derive rows by
 * rounding up. Cell size alone decides the result, so the measurer goes unused.
 */
using System.Numerics;

namespace Zarnith.Engine.UI;

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>
/// Children as equal cells, filled left to right and then downward from the top-left; every child is sized to
/// <see cref="CellSize"/>. The block of cells sits in the padded area by <see cref="LayoutGroup.ChildAlignment"/>.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Scratch list that PreferredSize and Arrange each clear and refill, so its contents mean
    /// nothing between calls.
    /// </summary>
    private readonly List<RectTransform> _children = new();

    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; }
    public int ConstraintCount { get; set; } = 2;

    internal override float PreferredSize(int axis, float width, ITextMeasurer measurer)
    {
        CollectChildren(RectTransform.Of(GameObject), _children);
        int n = _children.Count;
        int columns = axis == 0 ? PreferredColumns(n) : Columns(n, width - Padding.Horizontal);
        int rows = columns == 0 ? 0 : (n + columns - 1) / columns;
        return axis == 0
            ? Padding.Horizontal + Span(columns, CellSize.X, Spacing.X)
            : Padding.Vertical + Span(rows, CellSize.Y, Spacing.Y);
    }

    internal override void Arrange(RectTransform rect, ITextMeasurer measurer)
    {
        CollectChildren(rect, _children);
        int n = _children.Count;
        if (n == 0) return;
        var r = rect.Rect;
        int columns = Columns(n, r.Width - Padding.Horizontal);
        int rows = (n + columns - 1) / columns;
        // Counts only occupied columns, so two children in a four-column grid are aligned as a
        // block two cells wide.
        float blockW = Span(Math.Min(columns, n), CellSize.X, Spacing.X);
        float blockH = Span(rows, CellSize.Y, Spacing.Y);
        float left = r.X + Padding.Left + (r.Width - Padding.Horizontal - blockW) * ChildAlignment.Horizontal();
        float top = r.YMax - Padding.Top - (r.Height - Padding.Vertical - blockH) * ChildAlignment.Vertical();
        for (int i = 0; i < n; i++)
        {
            int col = i % columns, row = i / columns;
            // Y points up and a rectangle starts at its bottom edge, hence the extra cell height
            // subtracted.
            var cell = new UiRect(left + col * (CellSize.X + Spacing.X), top - row * (CellSize.Y + Spacing.Y) - CellSize.Y, CellSize.X, CellSize.Y);
            _children[i].SetDriven(r, cell);
        }
    }

    private int Columns(int n, float innerWidth)
    {
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                return Math.Max(1, ConstraintCount);
            case GridConstraint.FixedRowCount:
                // Rounds up, so the count is a ceiling on rows: 5 children with 4 rows give 2
                // columns, which fill only 3 rows.
                return Math.Max(1, (n + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount));
            default:
                float step = CellSize.X + Spacing.X;
                // The last column needs no trailing gap, so one spacing is added before dividing:
                // width 320, cell 100 and spacing 10 give 330 / 110 = 3. The small epsilon keeps
                // float error from dropping a column that fits exactly.
                int fit = step > 0 ? (int)MathF.Floor((innerWidth + Spacing.X + 0.001f) / step) : n;
                return Math.Max(1, fit);
        }
    }

    /// <summary>Without a width to fit, a flexible grid is about square.</summary>
    private int PreferredColumns(int n) => Constraint == GridConstraint.Flexible
        ? Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n)))
        : Columns(n, 0);

    private static float Span(int count, float cell, float spacing) => count <= 0 ? 0 : count * cell + (count - 1) * spacing;
}
