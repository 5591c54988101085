/*
 * Checks which renderers a camera gathers for drawing, in what order, and how their world bounds
 * are worked out. Drawn asks the render world for a fresh list on each call and joins the object
 * names, so tests change a renderer and compare the new text without stepping. The camera stays at
 * the origin with a view 10 high and about 17.8 wide, except in the parallax test, which moves it.
 */
using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Rendering;

namespace Zarnith.Engine.Tests.Rendering;

public sealed class RenderListTests : IDisposable
{
    private readonly TestRuntime _t = new();
    /// <summary>
    /// At 16 pixels per unit this is a box of 1 x 1 unit with its pivot in the centre.
    /// </summary>
    private readonly Sprite _sprite = new("box", new TextureAsset("box.png", 16, 16), new PixelRect(0, 0, 16, 16), new Vector2(0.5f, 0.5f));
    private readonly Camera _camera;

    public RenderListTests()
    {
        var cam = _t.Create("cam");
        cam.Tag = Camera.MainCameraTag;
        _camera = cam.AddComponent<Camera>();
        _camera.Size = 5f;
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The order of Add calls is part of a test: renderers with equal sorting order are drawn in
    /// the order they were created.
    /// </summary>
    private SpriteRenderer Add(string name, int order, float x = 0f)
    {
        var obj = _t.Create(name);
        obj.Transform.Position = new Vector3(x, 0f, 0f);
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = _sprite;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// An empty result means that nothing was in view, since the names are joined without any
    /// placeholder.
    /// </summary>
    private string Drawn()
    {
        var list = RenderWorld.Of(_t.Runtime).Gather(_camera);
        var names = new List<string>();
        for (int i = 0; i < list.Count; i++) names.Add(list[i].GameObject.Name);
        return string.Join(",", names);
    }

    [Fact]
    public void SortsBySortingOrderThenCreationAndFollowsChanges()
    {
        var a = Add("a", 5);
        Add("b", 0);
        Add("c", 5);
        Add("d", -1);
        Assert.Equal("d,b,a,c", Drawn());

        a.SortingOrder = 6;
        Assert.Equal("d,b,c,a", Drawn());
        a.SortingOrder = 5; // back among equals: creation order decides again
        Assert.Equal("d,b,a,c", Drawn());
    }

    [Fact]
    public void OnlyVisibleRenderersInViewAreListed()
    {
        var hidden = Add("disabled", 0);
        hidden.Enabled = false;
        Add("inactive", 0).GameObject.SetActive(false);
        Add("nosprite", 0).Sprite = null;
        Add("transparent", 0).Color = Color.White.WithAlpha(0f);
        // View is 10 high and 10*16/9 ≈ 17.8 wide around the origin; a 1-unit box at x=9.3 still touches it.
        Add("edge", 0, 9.3f);
        // The view's right edge is at about 8.89. The box at 9.3 begins at 8.8 and is listed; this
        // one begins at 9.0 and is not.
        Add("far", 0, 9.5f);
        var child = Add("child", 0);
        var parent = _t.Create("parent");
        child.Transform.SetParent(parent.Transform);
        Assert.Equal("edge,child", Drawn());

        // Deactivating the parent hides the child as well. The re-enabled renderer comes first
        // because it was created first; enabling it does not count as a new creation.
        parent.SetActive(false);
        hidden.Enabled = true;
        Assert.Equal("disabled,edge", Drawn());
    }

    [Fact]
    public void BoundsFollowPivotScaleFlipAndRotation()
    {
        // One unit wide and two high, with the pivot a quarter in from the left at the bottom.
        // Around x=10 that leaves 0.25 to the left and 0.75 to the right.
        var feet = new Sprite("feet", _sprite.Texture, new PixelRect(0, 0, 16, 32), new Vector2(0.25f, 0f));
        var r = Add("r", 0, 10f);
        r.Sprite = feet;
        Assert.Equal(new WorldBounds(9.75f, 0f, 10.75f, 2f), r.Bounds);
        // The flip mirrors around the pivot, not the sprite's middle, so the two side lengths
        // swap.
        r.FlipX = true;
        Assert.Equal(new WorldBounds(9.25f, 0f, 10.25f, 2f), r.Bounds);
        r.FlipX = false;
        r.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        Assert.Equal(new WorldBounds(9.5f, 0f, 11.5f, 2f), r.Bounds);
        r.Transform.LocalScale = Vector3.One;
        // A quarter turn counter-clockwise sends the sprite's height to the left, x 8 to 10, and
        // its width to y -0.25 to 0.75.
        r.Transform.Rotation = 90f;
        var b = r.Bounds;
        Assert.Equal(8f, b.MinX, 4);
        Assert.Equal(10f, b.MaxX, 4);
        Assert.Equal(-0.25f, b.MinY, 4);
        Assert.Equal(0.75f, b.MaxY, 4);
    }

    [Fact]
    public void TileLayerMapsCellsToWorldAndReportsTheVisibleRange()
    {
        var obj = _t.Create("ground");
        // The object marks the layer's bottom-left corner, so 40 x 20 cells of one unit cover x
        // -20 to 20 and y -10 to 10.
        obj.Transform.Position = new Vector3(-20f, -10f, 0f);
        var layer = obj.AddComponent<TileLayerRenderer>();
        layer.Tileset = new Tileset(new TextureAsset("tiles.png", 128, 80), 16, 16);
        var tiles = Enumerable.Repeat(TileLayerRenderer.Empty, 40 * 20).ToArray();
        tiles[0] = 1; // top-left
        layer.SetTiles(40, 20, tiles);

        Assert.Equal(1, layer.GetTile(0, 0));
        // Column 40 is one past the last, and reading it gives Empty instead of throwing.
        Assert.Equal(TileLayerRenderer.Empty, layer.GetTile(40, 0));
        // Row 0 is the top row while world y grows upwards, so its lower edge is at -10 + 19 = 9
        // and row 19 sits at -10.
        Assert.Equal(new Vector2(-20f, 9f), layer.GetCellBottomLeft(0, 0));
        Assert.Equal(new Vector2(-20f, -10f), layer.GetCellBottomLeft(0, 19));
        // The texture is 128 / 16 = 8 tiles wide, so index 9 is the second tile of the second row.
        Assert.Equal(new PixelRect(16, 16, 16, 16), layer.Tileset.GetSourceRect(9));

        var view = new WorldBounds(-5f, -5f, 5f, 5f);
        Assert.True(layer.GetVisibleCells(view, out int c0, out int r0, out int c1, out int r1));
        // Columns count from x=-20 and rows down from y=10: the view's left edge gives 15 and its
        // right edge 25, its top gives row 5 and its bottom row 15.
        Assert.Equal((15, 5, 25, 15), (c0, r0, c1, r1));
        Assert.False(layer.GetVisibleCells(new WorldBounds(30f, 0f, 40f, 5f), out _, out _, out _, out _));
        // The only filled tile lies outside the camera's view, so the layer is listed by its whole
        // area and not by its filled cells.
        Assert.Equal("ground", Drawn());
    }

    [Fact]
    public void ParallaxLayersCoverTheViewAndMoveByTheirFactor()
    {
        var bgSprite = new Sprite("bg", _sprite.Texture, new PixelRect(0, 0, 320, 180), Vector2.Zero);
        var bg = _t.Create("bg").AddComponent<ParallaxBackground>();
        bg.Layers.Add(new ParallaxLayer(bgSprite) { Factor = 0f, VerticalFactor = 0f });
        bg.Layers.Add(new ParallaxLayer(bgSprite) { Factor = 1f, VerticalFactor = 1f });
        // This layer is scaled so that its height matches the view's, with its bottom on the
        // view's lower edge.
        bg.Layers.Add(new ParallaxLayer(bgSprite) { FitViewHeight = true });

        foreach (float camX in new[] { 0f, 7.3f, -55f })
        {
            _camera.Transform.Position = new Vector3(camX, 3f, -10f);
            var view = _camera.GetViewBounds(RenderWorld.Of(_t.Runtime).ViewportSize);
            for (int i = 0; i < bg.Layers.Count; i++)
            {
                bg.GetLayerPlacement(i, view, out var first, out var size, out int copies);
                // Copies are laid side by side from first.X; together they must reach from the
                // view's left edge to its right, or a gap would show.
                Assert.True(first.X <= view.MinX && first.X + copies * size.X >= view.MaxX, $"layer {i} at camera x {camX}");
            }
            bg.GetLayerPlacement(0, view, out var fixedFirst, out _, out _);
            // The camera is at y=3 and the sprite's pivot is its bottom-left corner, so the
            // placement starts at 3.
            Assert.Equal(3f, fixedFirst.Y, 4); // fixed to the camera: its anchor sits at the view centre
            bg.GetLayerPlacement(1, view, out var worldFirst, out _, out _);
            Assert.Equal(0f, worldFirst.Y, 4); // moves with the world: stays at the object
            bg.GetLayerPlacement(2, view, out var sky, out var skySize, out _);
            Assert.Equal(view.MinY, sky.Y, 4);
            Assert.Equal(view.Height, skySize.Y, 4);
        }
        Assert.Equal("bg", Drawn());
    }

    [Fact]
    public void LinesAreCulledByTheirPointsAndWidth()
    {
        var line = _t.Create("trail").AddComponent<LineRenderer>();
        Assert.Equal("", Drawn()); // no points yet
        line.SetLine(new Vector2(20f, 0f), new Vector2(30f, 2f));
        // The line begins at x=20, far to the right of the view.
        Assert.Equal("", Drawn());
        line.AddPoint(new Vector2(0f, 0f));
        // The bounds enclose the points and grow by half the default width of 0.1 on each side.
        // The new point at the origin stretches them into the view.
        Assert.Equal(new WorldBounds(-0.05f, -0.05f, 30.05f, 2.05f), line.Bounds);
        Assert.Equal("trail", Drawn());
    }
}
