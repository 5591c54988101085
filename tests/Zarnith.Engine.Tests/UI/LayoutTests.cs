/*
 * Checks where layout groups and a size fitter put their children. Each test builds a small tree
 * through UiFixture, sets the group's options and calls Draw, which runs layout before the
 * rectangles are read. CanvasRect then turns them into canvas space, where y grows upwards, so
 * positions counted from the top are written as the parent's top edge minus what lies above. The
 * last test also rebuilds the layout directly, without a draw.
 */
using System.Numerics;
using Zarnith.Engine.UI;
using static Zarnith.Engine.Tests.UI.UiFixture;

namespace Zarnith.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>Canvas-space rectangle of a laid-out child (bottom-left and size).</summary>
    private static UiRect CanvasRect(RectTransform rect, UiFixture f)
    {
        // Only the corner is converted. Width and height stay in local units, so the result holds
        // for rectangles that are not scaled or rotated against the canvas.
        var min = rect.LocalToCanvas(rect.Rect.Min, f.Canvas);
        return new UiRect(min.X, min.Y, rect.Rect.Width, rect.Rect.Height);
    }

    [Fact]
    public void VerticalGroupStacksFromTheTopWithPaddingSpacingAndControlledWidths()
    {
        var f = new UiFixture();
        var column = f.Node("column", 100, 100, 200, 300);
        var group = f.Add<VerticalLayoutGroup>(column);
        group.Padding = new Padding(10, 20, 5, 0);
        group.Spacing = 4;
        group.ControlChildWidth = true;
        group.ChildForceExpandWidth = true;
        var a = f.Node("a", 0, 0, 50, 30, column);
        var hidden = f.Node("hidden", 0, 0, 50, 99, column);
        // If the inactive child still took part, b would sit 99 + 4 = 103 units lower than
        // expected.
        hidden.GameObject.SetActive(false);
        var b = f.Node("b", 0, 0, 50, 40, column);
        f.Draw();

        // The column spans x 100 to 300 and y 100 to 400. Left padding gives x = 100 + 10, both
        // side paddings leave 200 - 10 - 20 = 170 of width, and the top padding of 5 comes off
        // 400.
        Assert.Equal(new UiRect(110, 400 - 5 - 30, 170, 30), CanvasRect(a, f));
        Assert.Equal(new UiRect(110, 400 - 5 - 30 - 4 - 40, 170, 40), CanvasRect(b, f));
    }

    [Fact]
    public void HorizontalGroupSharesLeftoverSpaceByFlexibleWeightAndAlignsAcross()
    {
        var f = new UiFixture();
        var row = f.Node("row", 0, 0, 400, 100);
        var group = f.Add<HorizontalLayoutGroup>(row);
        group.ControlChildWidth = true;
        group.Spacing = 10;
        group.ChildAlignment = TextAnchor.MiddleCenter;
        var fixedChild = f.Node("fixed", 0, 0, 0, 20, row);
        f.Add<LayoutElement>(fixedChild).PreferredWidth = 90;
        var one = f.Node("one", 0, 0, 0, 20, row);
        f.Add<LayoutElement>(one).FlexibleWidth = 1;
        var three = f.Node("three", 0, 0, 0, 20, row);
        f.Add<LayoutElement>(three).FlexibleWidth = 3;
        f.Draw();

        // 400 - 90 - 2 * 10 = 290 left over, split 1 : 3.
        Assert.Equal(new UiRect(0, 40, 90, 20), CanvasRect(fixedChild, f));
        // One share is 290 / 4 = 72.5, starting after the fixed child and a gap at 90 + 10. The
        // next child starts at 100 + 72.5 + 10 = 182.5. Across the row, (100 - 20) / 2 = 40
        // centres each child.
        Assert.Equal(new UiRect(100, 40, 72.5f, 20), CanvasRect(one, f));
        Assert.Equal(new UiRect(182.5f, 40, 217.5f, 20), CanvasRect(three, f));
    }

    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 3, 3)]
    [InlineData(GridConstraint.Flexible, 0, 2)] // 250 wide fits two 100-wide cells with 10 spacing
    public void GridFillsRowsFromTheTopLeft(GridConstraint constraint, int count, int expectedColumns)
    {
        var f = new UiFixture();
        var grid = f.Node("grid", 0, 0, 250, 500);
        var layout = f.Add<GridLayoutGroup>(grid);
        layout.CellSize = new Vector2(100, 50);
        layout.Spacing = new Vector2(10, 5);
        layout.Constraint = constraint;
        layout.ConstraintCount = count;
        var cells = new RectTransform[5];
        for (int i = 0; i < cells.Length; i++) cells[i] = f.Node("c" + i, 0, 0, 1, 1, grid);
        f.Draw();

        for (int i = 0; i < cells.Length; i++)
        {
            int col = i % expectedColumns, row = i / expectedColumns;
            // Steps are cell plus spacing: 110 across and 55 down. With three columns, cell 4 is
            // column 1, row 1, so its corner is (110, 395).
            Assert.Equal(new UiRect(col * 110, 500 - 50 - row * 55, 100, 50), CanvasRect(cells[i], f));
        }
    }

    [Fact]
    public void FitterGrowsAColumnOfWrappedTextsToTheirHeight()
    {
        var f = new UiFixture();
        var content = f.Node("content", 0, 0, 110, 10);
        content.Pivot = new Vector2(0, 1);
        var group = f.Add<VerticalLayoutGroup>(content);
        group.ControlChildWidth = group.ControlChildHeight = group.ChildForceExpandWidth = true;
        group.Padding = new Padding(0, 0, 2, 2);
        f.Add<ContentSizeFitter>(content).VerticalFit = FitMode.PreferredSize;
        var line1 = f.Add<UiText>(f.Node("l1", 0, 0, 1, 1, content));
        var line2 = f.Add<UiText>(f.Node("l2", 0, 0, 1, 1, content));
        // Headless metrics: 10 px font = 5.5 per character, 12 per line; 110 wide holds 20 characters.
        line1.FontSize = line2.FontSize = 10;
        line1.Text = "short";
        // The first 20 characters need exactly 110 units and must still fit on one line; the other
        // 18 wrap to a second, giving 24.
        line2.Text = "twenty characters ab and then some more";
        f.Draw();

        Assert.Equal(12, line1.RectTransform.Rect.Height);
        Assert.Equal(24, line2.RectTransform.Rect.Height);
        Assert.Equal(2 + 12 + 24 + 2, content.Rect.Height);

        // The leading line break counts as an empty line, so this text has three lines and is 36
        // high.
        line1.Text = "\nthree\nlines";
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        Assert.Equal(2 + 36 + 24 + 2, content.Rect.Height);
    }
}
