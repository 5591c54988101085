using System.Numerics;

namespace Zarnith.Engine.Rendering;

/// <summary>A named rectangle of a texture with a pivot, a scale (pixels per world unit) and optional 9-slice borders.</summary>
public sealed class Sprite
{
    public Sprite(string name, TextureAsset texture, PixelRect rect, Vector2 pivot, float pixelsPerUnit = 16f, SpriteBorder border = default)
    {
        if (pixelsPerUnit <= 0f) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public string Name { get; }
    public TextureAsset Texture { get; }
    /// <summary>Source rectangle in the texture, pixels from its top-left corner.</summary>
    public PixelRect Rect { get; }
    /// <summary>Pivot as fractions of the width and height, from the sprite's bottom-left corner.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public SpriteBorder Border { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The pivot in pixels from the sprite's top-left corner (the origin a y-down drawing API expects).</summary>
    public Vector2 PivotFromTopLeftPixels => new(Pivot.X * Rect.Width, (1f - Pivot.Y) * Rect.Height);

    public override string ToString() => Name;
}
