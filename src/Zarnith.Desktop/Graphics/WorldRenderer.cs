using Microsoft.Xna.Framework.Graphics;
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
        _batch.Draw(
            _textures.Get(sprite.Texture),
            view.ToScreen(position.X, position.Y),
            new XnaRectangle(rect.X, rect.Y, rect.Width, rect.Height),
            ColorConversion.Premultiplied(renderer.Color),
            -transform.Rotation * (MathF.PI / 180f), // world angles turn anticlockwise; the screen's y points down
            xnaOrigin,
            new XnaVector2(MathF.Abs(scale.X) * pixelsPerTexel, MathF.Abs(scale.Y) * pixelsPerTexel),
            effects,
            0f);
    }

    /// <summary>World units to screen pixels: a uniform scale, the y flip and a whole-pixel offset.</summary>
    private readonly record struct ScreenMapping(float PixelsPerUnit, float OffsetX, float OffsetY)
    {
        public XnaVector2 ToScreen(float x, float y) => new(x * PixelsPerUnit + OffsetX, OffsetY - y * PixelsPerUnit);
    }
}
