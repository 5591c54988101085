/*
 * Turns the engine's floating-point colours into MonoGame's, clamping each channel to 0..1 first.
 */
using EngineColor = Zarnith.Engine.Rendering.Color;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Zarnith.Desktop.Graphics;

internal static class ColorConversion
{
    /// <summary>The engine's straight-alpha colour as the premultiplied colour SpriteBatch's default blend expects.</summary>
    public static XnaColor Premultiplied(EngineColor c)
    {
        // Half-transparent red (1, 0, 0, 0.5) comes out as (0.5, 0, 0, 0.5).
        float a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    /// <summary>
    /// Ignores the alpha given: (1, 0, 0, 0.5) becomes solid red.
    /// </summary>
    public static XnaColor Opaque(EngineColor c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), 1f);
}
