/*
 * Replays a UI draw list in order, in viewport pixels with y growing downwards. Draw first applies
 * each command's clip, then sends quads and text to the sprite batch and triangles straight to the
 * device. Open and Close track whether the batch is begun, and Close runs before triangles and
 * before a clip change, so that later commands still cover earlier ones. The batch belongs to the
 * caller and must not be begun when Draw is called; Draw leaves it ended.
 */
using Microsoft.Xna.Framework.Graphics;
using Zarnith.Desktop.Text;
using Zarnith.Engine.UI;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;

namespace Zarnith.Desktop.Graphics;

/// <summary>
/// Draws the UI draw list over the world: quads and text in one sprite batch, triangle lists through a basic
/// effect, clips as scissor rectangles (the batch is flushed only when the clip changes).
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    /// <summary>
    /// The device ignores its scissor rectangle unless the rasterizer state enables the test.
    /// </summary>
    private static readonly RasterizerState Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly TextureCache _textures;
    private readonly IHostFont _font;
    private readonly BasicEffect _effect;
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[256];
    private bool _batchOpen;
    private bool _clipped;
    private UiScreenRect _clip;

    public UiRenderer(GraphicsDevice device, SpriteBatch batch, TextureCache textures, IHostFont font)
    {
        _device = device;
        _batch = batch;
        _textures = textures;
        _font = font;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
    }

    public void Draw(UiDrawList list)
    {
        // Forgets the previous call's clip, so the first clipped command sets the device's scissor
        // rectangle again even if the clip is the same.
        _clipped = false;
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            if (c.Kind is UiDrawCommandKind.PushClip or UiDrawCommandKind.PopClip) continue; // every command carries its clip
            SetClip(c.HasClip, c.Clip);
            switch (c.Kind)
            {
                case UiDrawCommandKind.Quad:
                    DrawQuad(c);
                    break;
                case UiDrawCommandKind.Text:
                    Open();
                    _font.Draw(_batch, c.Text!, c.TextStart, c.TextLength, new XnaVector2(c.Position.X, c.Position.Y), c.FontSize, c.Bold,
                        ColorConversion.Premultiplied(c.Color));
                    break;
                case UiDrawCommandKind.Triangles:
                    DrawTriangles(c, list.Vertices);
                    break;
            }
        }
        // Deferred sprites are drawn only at End, so without this the last quads and texts would
        // be missing and the batch left begun.
        Close();
    }

    public void Dispose() => _effect.Dispose();

    private void DrawQuad(in UiDrawCommand c)
    {
        Open();
        var texture = _textures.Get(c.Texture);
        var d = c.Destination;
        // With no texture the cache answers its 1x1 white one, so the scale below becomes the
        // destination's size itself.
        var source = c.Texture is null ? new XnaRectangle(0, 0, 1, 1)
            : new XnaRectangle((int)MathF.Round(c.Source.X), (int)MathF.Round(c.Source.Y), (int)MathF.Round(c.Source.Width), (int)MathF.Round(c.Source.Height));
        if (source.Width <= 0 || source.Height <= 0) return;
        var scale = new XnaVector2(d.Width / source.Width, d.Height / source.Height);
        _batch.Draw(texture, new XnaVector2(d.X, d.Y), source, ColorConversion.Premultiplied(c.Color), 0f, XnaVector2.Zero, scale, SpriteEffects.None, 0f);
    }

    private void DrawTriangles(in UiDrawCommand c, ReadOnlySpan<UiVertex> vertices)
    {
        // Drops vertices that do not complete a triangle: 8 become 6.
        int count = c.VertexCount - c.VertexCount % 3;
        if (count == 0) return;
        // Draws the sprites queued so far, so the triangles land over earlier commands and not
        // under them.
        Close();
        var texture = _textures.Get(c.Texture);
        var color = ColorConversion.Premultiplied(c.Color);
        // Grows at least twofold: needing 300 with room for 256 allocates 512. Nothing is copied
        // over, since each call refills the array from index 0.
        if (_vertices.Length < count) _vertices = new VertexPositionColorTexture[Math.Max(count, _vertices.Length * 2)];
        // Factors from texture pixels to 0..1 coordinates; untextured vertices sample the middle
        // of the white pixel instead.
        float u = c.Texture is null ? 0f : 1f / texture.Width, v = c.Texture is null ? 0f : 1f / texture.Height;
        for (int i = 0; i < count; i++)
        {
            var src = vertices[c.VertexStart + i];
            var uv = c.Texture is null ? new XnaVector2(0.5f, 0.5f) : new XnaVector2(src.TexturePixel.X * u, src.TexturePixel.Y * v);
            _vertices[i] = new VertexPositionColorTexture(new XnaVector3(src.Position.X, src.Position.Y, 0f), color, uv);
        }
        var viewport = _device.Viewport;
        // Bottom is the viewport height and top is 0, which puts the origin in the top-left
        // corner, as it is for the sprites.
        _effect.Projection = XnaMatrix.CreateOrthographicOffCenter(0, viewport.Width, viewport.Height, 0, 0, 1);
        _effect.View = XnaMatrix.Identity;
        _effect.World = XnaMatrix.Identity;
        _effect.Texture = texture;
        // The same states that Open passes to the batch, set by hand because these triangles
        // bypass it.
        _device.BlendState = BlendState.AlphaBlend;
        _device.SamplerStates[0] = SamplerState.PointClamp;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = _clipped ? Scissored : RasterizerState.CullNone;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserPrimitives(PrimitiveType.TriangleList, _vertices, 0, count / 3);
        }
    }

    private void SetClip(bool clipped, UiScreenRect clip)
    {
        if (clipped == _clipped && (!clipped || clip == _clip)) return;
        // Must come before the new scissor rectangle is set: the queued sprites are drawn here and
        // belong to the old clip.
        Close();
        _clipped = clipped;
        _clip = clip;
        if (!clipped) return;
        var viewport = _device.Viewport.Bounds;
        // Rounded outwards so that partly covered pixels stay visible: x 10.4 with width 5.2
        // covers 10 to 16.
        int x0 = (int)MathF.Floor(clip.X), y0 = (int)MathF.Floor(clip.Y);
        int x1 = (int)MathF.Ceiling(clip.X + clip.Width), y1 = (int)MathF.Ceiling(clip.Y + clip.Height);
        _device.ScissorRectangle = XnaRectangle.Intersect(new XnaRectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)), viewport);
    }

    private void Open()
    {
        if (_batchOpen) return;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None,
            _clipped ? Scissored : RasterizerState.CullNone);
        _batchOpen = true;
    }

    private void Close()
    {
        if (!_batchOpen) return;
        _batch.End();
        _batchOpen = false;
    }
}
