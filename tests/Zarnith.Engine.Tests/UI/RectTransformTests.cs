/*
 * Checks how canvas scale, anchors, pivots and transforms turn into drawn positions. Rectangles on
 * a RectTransform are in canvas units with y up, while the quads in the draw list are in screen
 * pixels with y down. At the fixture's default size the scale is 1, so the two differ only by the
 * flip of y. Calling Commands draws again, so changes made just before it are already in the
 * result.
 */
using System.Numerics;
using Zarnith.Engine.UI;
using static Zarnith.Engine.Tests.UI.UiFixture;

namespace Zarnith.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// The expected factor is the square root of (w / 1280) * (h / 720). For 640 x 720 that is
    /// sqrt(0.5 * 1) = 0.70711.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(1280, 1440, 1.41421f)] // halfway (in log space) between width ratio 1 and height ratio 2
    [InlineData(640, 720, 0.70711f)]
    public void ScalerMatchesWidthAndHeightHalfAndHalf(int w, int h, float expected) =>
        Near(expected, new CanvasScaler().ScaleFactor(w, h), 1e-4f);

    [Theory]
    [InlineData(1280, 720, 1170, 10, 100, 50)]
    [InlineData(2560, 1440, 2340, 20, 200, 100)]
    public void CornerAnchoredRectFollowsTheWindow(int w, int h, float x, float y, float dw, float dh)
    {
        var f = new UiFixture(w, h);
        var image = f.Image("corner", 0, 0, 100, 50);
        // Anchors and pivot all sit at the top-right corner, so the offset of -10 is a margin. At
        // 1280 wide the right edge is 1270 and the left edge 1170; at scale 2 the margin and size
        // double, giving 2560 - 20 - 200 = 2340.
        image.RectTransform.Set(Vector2.One, Vector2.One, Vector2.One, new Vector2(-10, -10), new Vector2(100, 50));
        var quad = Assert.Single(f.Commands(UiDrawCommandKind.Quad));
        Near(new UiScreenRect(x, y, dw, dh), quad.Destination);
    }

    /// <summary>
    /// Without growing, the expected factor is the smaller of the player's scale and 1; with
    /// growing it is the player's scale itself. At 0.8 the quad lands at (1192, 8) and measures 80
    /// x 40.
    /// </summary>
    [Theory]
    [InlineData(0.8f, false, 0.8f)]
    [InlineData(1.2f, false, 1f)]  // a menu does not grow past its layout
    [InlineData(1.2f, true, 1.2f)]
    [InlineData(0.8f, true, 0.8f)]
    public void ThePlayersUiScaleShrinksEveryCanvasAndGrowsOnlyThoseMadeToGrow(float uiScale, bool grows, float expected)
    {
        var f = new UiFixture();
        f.Canvas.GrowsWithUserScale = grows;
        // The current settings are copied with only the display part replaced, and published
        // before the draw that has to use them.
        f.Runtime.Settings.Update(f.Runtime.Settings.Current with { Display = new Zarnith.Engine.Storage.DisplaySettings { UiScale = uiScale } });
        var image = f.Image("corner", 0, 0, 100, 50);
        image.RectTransform.Set(Vector2.One, Vector2.One, Vector2.One, new Vector2(-10, -10), new Vector2(100, 50));
        var quad = Assert.Single(f.Commands(UiDrawCommandKind.Quad));
        // Still in the top-right corner, at the scaled size.
        Near(new UiScreenRect(1280 - 110 * expected, 10 * expected, 100 * expected, 50 * expected), quad.Destination);
    }

    [Fact]
    public void StretchedRectKeepsItsMarginsAndChildrenKeepTheirAnchoredPositionWhenTheWindowChanges()
    {
        var f = new UiFixture();
        var panel = f.Node("panel", 0, 0, 0, 0);
        panel.Stretch(left: 10, bottom: 20, right: 30, top: 40);
        var dot = f.Image("dot", 0, 0, 10, 10, panel);
        dot.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(5, 0), new Vector2(10, 10));

        f.Draw();
        Assert.Equal(new UiRect(0, 0, 1240, 660), panel.Rect); // 1280-40 by 720-60, bottom-left pivot
        // Across: left margin 10, half the panel 620, the offset 5, less half the dot. Down: top
        // margin 40 and half the panel 330, less half the dot, so the corner is (630, 365).
        Near(new UiScreenRect(10 + 620 + 5 - 5, 40 + 330 - 5, 10, 10), f.Commands(UiDrawCommandKind.Quad)[0].Destination);

        f.Ui.SetScreenSize(2560, 720); // scale sqrt(2): the canvas is 1810 x 509 units
        f.Draw();
        var canvasSize = f.Canvas.Size;
        // Margins are in canvas units and do not scale with the window: 10 + 30 = 40 across and 20
        // + 40 = 60 down.
        Near(canvasSize.X - 40, panel.Rect.Width);
        Near(canvasSize.Y - 60, panel.Rect.Height);
        Near(5, dot.RectTransform.AnchoredPosition.X, 1e-3f);
        Near(0, dot.RectTransform.AnchoredPosition.Y, 1e-3f);
    }

    [Fact]
    public void ScreenPointMapsIntoLocalSpaceAndLocalPositionWritesSurviveLayout()
    {
        var f = new UiFixture();
        var area = f.Node("touchArea", 100, 100, 200, 200); // bottom-left pivot at canvas (100, 100)
        area.Pivot = new Vector2(0.5f, 0.5f);
        // Moving the pivot alone would shift the rectangle by half its size. This brings it back
        // to 100 to 300 on both axes.
        area.AnchoredPosition = new Vector2(200, 200); // pivot now at the area's centre, canvas (200, 200)
        var knob = f.Image("knob", 0, 0, 20, 20, area);
        knob.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20, 20));
        f.Draw();

        Assert.True(area.ScreenPointToLocalPoint(Screen(230, 240), out var local));
        // Local points are measured from the pivot: (230, 240) less (200, 200).
        Near(30, local.X);
        Near(40, local.Y);

        // The position is written to the transform, not to the anchored position. Two draws follow
        // because a layout pass that restored the old anchored position would undo the write.
        knob.Transform.LocalPosition = new System.Numerics.Vector3(15, 20, 0);
        f.Draw();
        f.Draw();
        Assert.Equal(new System.Numerics.Vector3(15, 20, 0), knob.Transform.LocalPosition);
        var quad = f.Commands(UiDrawCommandKind.Quad)[0];
        // The knob's centre is now at canvas (215, 220), so its left edge is 205 and its top edge
        // is 230, or 490 on screen.
        Near(new UiScreenRect(200 + 15 - 10, 720 - (200 + 20 + 10), 20, 20), quad.Destination);
    }

    [Fact]
    public void ScaledAndRotatedObjectsMapThroughTheirTransform()
    {
        var f = new UiFixture();
        var holder = f.Node("holder", 640, 360, 0, 0);
        var image = f.Image("img", 0, 0, 100, 20, holder);
        image.RectTransform.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 20));
        holder.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 1);
        // The image is centred on the holder's origin, so doubling the scale grows it evenly
        // around (640, 360).
        Near(new UiScreenRect(640 - 100, 360 - 20, 200, 40), f.Commands(UiDrawCommandKind.Quad)[0].Destination);

        holder.Transform.LocalRotation = 90;
        // A rotated image is drawn as triangles and not as a quad; the six vertices make two of
        // them.
        var tris = f.Commands(UiDrawCommandKind.Triangles);
        var drawn = Assert.Single(tris);
        Assert.Equal(6, drawn.VertexCount);
        float minX = float.MaxValue, maxX = float.MinValue;
        // The spread can be taken over the whole vertex list because this image is the only thing
        // drawn.
        foreach (var v in f.Ui.DrawList.Vertices) { minX = MathF.Min(minX, v.Position.X); maxX = MathF.Max(maxX, v.Position.X); }
        Near(40, maxX - minX); // the long side now runs vertically
    }
}
