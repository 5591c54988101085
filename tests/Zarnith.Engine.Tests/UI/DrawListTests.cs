/*
 * Checks the draw commands that a UI tree produces: their kind, place, texture area, colour and
 * clipping. Each test builds a small tree through UiFixture, asks for the commands of one kind or
 * the full list, and compares them with numbers worked out by hand. Nodes are placed with y
 * counted up from the bottom of a canvas 720 high, while commands use screen coordinates with y
 * counted down from the top. Test sprites start at (10, 20) in their texture, which is why source
 * rectangles carry that offset.
 */
using System.Numerics;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.UI;
using static Zarnith.Engine.Tests.UI.UiFixture;

namespace Zarnith.Engine.Tests.UI;

public class DrawListTests
{
    /// <summary>
    /// Half of the 100 by 40 image is kept, and the same half of the 20 by 16 texture area. Filling
    /// from the right moves the left edge to 100 + 50 = 150 and the source to 10 + 10 = 20. Filling
    /// from the bottom moves the top to 100 + 20 = 120 and the source row to 20 + 8 = 28.
    /// </summary>
    [Theory]
    [InlineData(UiFillMethod.Horizontal, 0, 100, 100, 50, 40, 10, 20, 10, 16)]  // from the left: left part of image and texture
    [InlineData(UiFillMethod.Horizontal, 1, 150, 100, 50, 40, 20, 20, 10, 16)]  // from the right
    [InlineData(UiFillMethod.Vertical, 0, 100, 120, 100, 20, 10, 28, 20, 8)]    // from the bottom: the texture's lower rows
    [InlineData(UiFillMethod.Vertical, 1, 100, 100, 100, 20, 10, 20, 20, 8)]    // from the top
    public void LinearFillCutsTheQuadAndItsTextureTogether(UiFillMethod method, int origin,
        float x, float y, float w, float h, float sx, float sy, float sw, float sh)
    {
        var f = new UiFixture();
        // The top edge on screen is 720 - 580 - 40 = 100.
        var image = f.Image("bar", 100, 580, 100, 40); // screen rect (100, 100, 100, 40)
        image.Sprite = Sprite(20, 16);
        image.Type = UiImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = 0.5f;
        var quad = Assert.Single(f.Commands(UiDrawCommandKind.Quad));
        Near(new UiScreenRect(x, y, w, h), quad.Destination);
        Near(new UiScreenRect(sx, sy, sw, sh), quad.Source);

        image.FillAmount = 0;
        // An empty fill gives no command at all, not a quad of zero width.
        Assert.Empty(f.Commands(UiDrawCommandKind.Quad));
        image.FillAmount = 7; // clamped to full
        Near(new UiScreenRect(100, 100, 100, 40), Assert.Single(f.Commands(UiDrawCommandKind.Quad)).Destination);
    }

    /// <summary>
    /// The full rectangle covers 200 * 100 = 20000. For 0.6 the sweep passes the top centre by 36
    /// degrees and meets the top edge 50 * tan 36 = 36.33 further on, so the extra triangle is 0.5
    /// * 50 * 36.33 = 908.2.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 5000f)]   // clockwise from the bottom centre to the left edge's middle: the bottom-left quarter
    [InlineData(0.5f, 10000f)]
    [InlineData(0.6f, 10908.2f)] // half, plus the triangle from the top centre to the ray at 54 degrees
    [InlineData(0.75f, 15000f)]
    public void RadialFillCoversTheSweptPartOfTheRectangle(float amount, float expectedArea)
    {
        var f = new UiFixture();
        var image = f.Image("clock", 0, 0, 200, 100);
        image.Type = UiImageType.Filled;
        image.FillMethod = UiFillMethod.Radial360;
        image.FillAmount = amount;
        var tris = Assert.Single(f.Commands(UiDrawCommandKind.Triangles));
        // Triangle commands do not carry their points; they name a range in the vertex list that
        // the draw list shares between commands.
        var v = f.Ui.DrawList.Vertices.Slice(tris.VertexStart, tris.VertexCount);
        float area = 0;
        // Every three vertices form one triangle, whose area is half the cross product of two
        // edges. The absolute value makes the winding irrelevant, but overlapping triangles would
        // count twice and exceed the expected area.
        for (int i = 0; i < v.Length; i += 3)
        {
            var a = v[i].Position; var b = v[i + 1].Position; var c = v[i + 2].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        Near(expectedArea, area, 1f);
    }

    [Fact]
    public void SlicedImageDrawsNinePiecesWithFixedBorders()
    {
        var f = new UiFixture();
        var panel = f.Image("panel", 0, 520, 300, 200); // screen (0, 0, 300, 200)
        panel.Sprite = Sprite(30, 30, new SpriteBorder(4, 6, 8, 10));
        panel.Type = UiImageType.Sliced;
        // Scales the borders on screen only. Left 4, top 6, right 8 and bottom 10 become 8, 12, 16
        // and 20, while the source pieces keep their pixel sizes.
        panel.BorderScale = 2;
        var quads = f.Commands(UiDrawCommandKind.Quad);
        Assert.Equal(9, quads.Count);
        // The top-left piece keeps the border at twice its pixels; its texture is the sprite's top-left corner.
        var topLeft = quads.Find(q => q.Destination.X == 0 && q.Destination.Y == 0);
        Near(new UiScreenRect(0, 0, 8, 12), topLeft.Destination);
        Near(new UiScreenRect(10, 20, 4, 6), topLeft.Source);
        var middle = quads.Find(q => q.Destination.X == 8 && q.Destination.Y == 12);
        // The middle takes what the borders leave: 276 by 168 on screen, from 18 by 14 pixels of
        // the texture.
        Near(new UiScreenRect(8, 12, 300 - 8 - 16, 200 - 12 - 20), middle.Destination);
        Near(new UiScreenRect(14, 26, 30 - 12, 30 - 16), middle.Source);
    }

    [Fact]
    public void CanvasGroupAlphaMultipliesDownTheTree()
    {
        var f = new UiFixture();
        var outer = f.Node("outer", 0, 0, 100, 100);
        f.Add<CanvasGroup>(outer).Alpha = 0.5f;
        var inner = f.Node("inner", 0, 0, 100, 100, outer);
        f.Add<CanvasGroup>(inner).Alpha = 0.5f;
        var image = f.Image("img", 0, 0, 10, 10, inner);
        image.Color = new Color(1, 1, 1, 0.8f);
        // 0.5 * 0.5 * 0.8 = 0.2: both groups and the image's own alpha take part.
        Near(0.2f, Assert.Single(f.Commands(UiDrawCommandKind.Quad)).Color.A);
    }

    [Fact]
    public void TextDrawsOneCommandPerStyledRunPerLineAligned()
    {
        var f = new UiFixture();
        var text = f.Add<UiText>(f.Node("t", 0, 600, 110, 120));
        text.FontSize = 10; // 5.5 per character, 12 per line
        text.Alignment = TextAnchor.UpperRight;
        text.Color = new Color(1, 1, 1, 0.5f);
        // The colour tag runs across the line break, so its text is split into one run for each
        // line.
        text.Text = "ab <color=red>cd\nef</color>";
        var runs = f.Commands(UiDrawCommandKind.Text);
        Assert.Equal(3, runs.Count);
        Assert.Equal("ab ", runs[0].TextSpan.ToString());
        Assert.Equal("cd", runs[1].TextSpan.ToString());
        Assert.Equal("ef", runs[2].TextSpan.ToString());
        // The first line is placed as a whole: five characters are 27.5 wide, so it starts at 82.5
        // and "cd" follows "ab ".
        Near(110 - 5 * 5.5f, runs[0].Position.X);   // line width excludes nothing here: "ab cd"
        Near(0, runs[0].Position.Y);
        Near(110 - 2 * 5.5f, runs[2].Position.X);
        Near(12, runs[2].Position.Y);
        // The tag replaces the red, green and blue parts, while the alpha of the text's own colour
        // still applies.
        Assert.Equal(new Color(1, 0, 0, 0.5f), runs[1].Color);
        Assert.Equal(10, runs[0].FontSize);
    }

    [Fact]
    public void TruncatedTextDropsLinesThatDoNotFitAndFontSizeFollowsTheWindowScale()
    {
        // Twice 1280 by 720, so everything is drawn at scale 2.
        var f = new UiFixture(2560, 1440);
        var text = f.Add<UiText>(f.Node("t", 0, 0, 500, 30));
        text.FontSize = 10;
        text.Text = "one\ntwo\nthree";
        var runs = f.Commands(UiDrawCommandKind.Text);
        // Lines are 12 high before scaling. Two take 24 of the 30 available, and a third would
        // need 36.
        Assert.Equal(2, runs.Count);
        Assert.Equal(20, runs[0].FontSize);
    }

    [Fact]
    public void MaskClipsDrawingAndPointerHitsOfItsChildren()
    {
        var f = new UiFixture();
        var viewport = f.Node("viewport", 0, 620, 100, 100); // screen (0, 0, 100, 100)
        f.Add<RectMask>(viewport);
        // Spans 50 to 250 on screen and so sticks out of the viewport, which ends at 100.
        var child = f.Image("child", 50, 0, 200, 100, viewport);
        var list = f.Draw();
        Assert.Equal(UiDrawCommandKind.PushClip, list[0].Kind);
        Assert.Equal(UiDrawCommandKind.Quad, list[1].Kind);
        Assert.True(list[1].HasClip);
        // The command keeps its clip rectangle with it, so the part of the child past 100 is cut.
        Near(new UiScreenRect(0, 0, 100, 100), list[1].Clip);
        Assert.Equal(UiDrawCommandKind.PopClip, list[2].Kind);
        Assert.False(list[2].HasClip);

        Assert.Equal(child.GameObject, f.Ui.Raycast(new Vector2(80, 50)));
        // The point lies inside the child's rectangle but outside the mask, so it must hit
        // nothing.
        Assert.Null(f.Ui.Raycast(new Vector2(200, 50)));
    }
}
