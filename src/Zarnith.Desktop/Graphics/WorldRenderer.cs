using Microsoft.Xna.Framework.Graphics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Rendering;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Zarnith.Desktop.Graphics;

/// <summary>
/// Draws what the main camera sees, back to front, in one sprite batch with nearest-neighbour sampling. The
/// camera's offset is snapped to whole pixels so pixel art does not shimmer while the camera moves.
/// </summary>
internal sealed class WorldRenderer
{
    private readonly SpriteBatch _batch;
    private readonly TextureCache _textures;

    public WorldRenderer(SpriteBatch batch, TextureCache textures)
    {
        _batch = batch;
        _textures = textures;
    }

    /// <summary>Draws the runtime's world through its main camera; nothing without one.</summary>
    public void Draw(GameRuntime runtime)
    {
        var world = RenderWorld.Of(runtime);
        var camera = world.MainCamera;
        if (camera is null) return;
        var viewport = world.ViewportSize;
        var m = camera.GetWorldToScreenMatrix(viewport);
        var view = new ScreenMapping(m.M11, MathF.Round(m.M31), MathF.Round(m.M32));
        var list = world.Gather(camera);

        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case SpriteRenderer sprite:
                    DrawSprite(sprite, view);
                    break;
                case TileLayerRenderer tiles:
                    DrawTiles(tiles, list.View, view);
                    break;
                case ParallaxBackground background:
                    DrawParallax(background, list.View, view);
                    break;
            }
        }
        _batch.End();
    }

    private void DrawSprite(SpriteRenderer renderer, in ScreenMapping view)
    {
        var sprite = renderer.Sprite!;
        var transform = renderer.Transform;
        var position = transform.Position;
        var scale = transform.LossyScale;
        bool flipX = renderer.FlipX ^ (scale.X < 0f);
        bool flipY = renderer.FlipY ^ (scale.Y < 0f);
        var rect = sprite.Rect;
        var origin = sprite.PivotFromTopLeftPixels;
        // SpriteBatch flips texture coordinates but keeps the origin in unflipped space: mirror it to flip about the pivot.
        var xnaOrigin = new XnaVector2(flipX ? rect.Width - origin.X : origin.X, flipY ? rect.Height - origin.Y : origin.Y);
        var effects = (flipX ? SpriteEffects.FlipHorizontally : SpriteEffects.None) | (flipY ? SpriteEffects.FlipVertically : SpriteEffects.None);
        float pixelsPerTexel = view.PixelsPerUnit / sprite.PixelsPerUnit;
        var scaleOnScreen = new XnaVector2(MathF.Abs(scale.X) * pixelsPerTexel, MathF.Abs(scale.Y) * pixelsPerTexel);
        var at = view.ToScreen(position.X, position.Y);
        float rotation = transform.Rotation;
        if (rotation == 0f)
        {
            // Put the sprite's corner on a whole pixel, so its texels keep their width as it moves.
            var corner = at - xnaOrigin * scaleOnScreen;
            at += new XnaVector2(MathF.Round(corner.X) - corner.X, MathF.Round(corner.Y) - corner.Y);
        }
        _batch.Draw(
            _textures.Get(sprite.Texture),
            at,
            new XnaRectangle(rect.X, rect.Y, rect.Width, rect.Height),
            ColorConversion.Premultiplied(renderer.Color),
            -rotation * Angles.DegreesToRadians, // world angles turn anticlockwise; the screen's y points down
            xnaOrigin,
            scaleOnScreen,
            effects,
            0f);
    }

    private void DrawTiles(TileLayerRenderer layer, in WorldBounds visible, in ScreenMapping view)
    {
        var tileset = layer.Tileset!;
        if (!layer.GetVisibleCells(visible, out int c0, out int r0, out int c1, out int r1)) return;
        var texture = _textures.Get(tileset.Texture);
        var color = ColorConversion.Premultiplied(layer.Color);
        var cell = layer.CellSize;
        for (int row = r0; row <= r1; row++)
            for (int col = c0; col <= c1; col++)
            {
                int tile = layer.GetTile(col, row);
                if (!tileset.Contains(tile)) continue;
                var bottomLeft = layer.GetCellBottomLeft(col, row);
                var src = tileset.GetSourceRect(tile);
                // Cells share exact pixel edges: rounding both corners the same way leaves no seams between tiles
                // (a rounded corner with an unrounded size leaves a one-pixel gap wherever the sizes round down).
                var topLeft = view.ToScreen(bottomLeft.X, bottomLeft.Y + cell.Y);
                var bottomRight = view.ToScreen(bottomLeft.X + cell.X, bottomLeft.Y);
                int left = (int)MathF.Round(topLeft.X), top = (int)MathF.Round(topLeft.Y);
                var destination = new XnaRectangle(left, top, (int)MathF.Round(bottomRight.X) - left, (int)MathF.Round(bottomRight.Y) - top);
                _batch.Draw(texture, destination, new XnaRectangle(src.X, src.Y, src.Width, src.Height), color);
            }
    }

    private void DrawParallax(ParallaxBackground background, in WorldBounds visible, in ScreenMapping view)
    {
        for (int i = 0; i < background.Layers.Count; i++)
        {
            var layer = background.Layers[i];
            background.GetLayerPlacement(i, visible, out var bottomLeft, out var copySize, out int copies);
            var sprite = layer.Sprite;
            var texture = _textures.Get(sprite.Texture);
            var color = ColorConversion.Premultiplied(layer.Tint * background.Color);
            var src = new XnaRectangle(sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height);
            var scale = new XnaVector2(copySize.X * view.PixelsPerUnit / src.Width, copySize.Y * view.PixelsPerUnit / src.Height);
            for (int k = 0; k < copies; k++)
            {
                var topLeft = view.ToScreen(bottomLeft.X + k * copySize.X, bottomLeft.Y + copySize.Y);
                _batch.Draw(texture, new XnaVector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), src, color, 0f, XnaVector2.Zero, scale, SpriteEffects.None, 0f);
            }
        }
    }

    /// <summary>World units to screen pixels: a uniform scale, the y flip and a whole-pixel offset.</summary>
    private readonly record struct ScreenMapping(float PixelsPerUnit, float OffsetX, float OffsetY)
    {
        public XnaVector2 ToScreen(float x, float y) => new(x * PixelsPerUnit + OffsetX, OffsetY - y * PixelsPerUnit);
    }
}
