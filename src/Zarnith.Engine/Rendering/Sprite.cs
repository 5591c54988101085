using System.Numerics;

namespace Zarnith.Engine.Rendering;

/// <summary>
/// A named rectangle of a texture with a pivot, a scale (pixels per world unit), optional 9-slice borders and
/// optional named points where something attaches to the picture (a hat on a head).
/// </summary>
public sealed class Sprite
{
    private static readonly Dictionary<string, Vector2> NoPoints = new();
    private readonly IReadOnlyDictionary<string, Vector2> _points;

    /// <param name="points">Named points in pixels from the pivot, y up.</param>
    public Sprite(string name, TextureAsset texture, PixelRect rect, Vector2 pivot, float pixelsPerUnit = 16f, SpriteBorder border = default,
        IReadOnlyDictionary<string, Vector2>? points = null)
    {
        if (pixelsPerUnit <= 0f) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        _points = points is { Count: > 0 } ? points.ToDictionary(p => p.Key, p => p.Value / pixelsPerUnit, StringComparer.Ordinal) : NoPoints;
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

    /// <summary>The named point in world units from the pivot at scale 1, y up; false when this picture has none.</summary>
    public bool TryGetPoint(string name, out Vector2 point) => _points.TryGetValue(name, out point);

    public override string ToString() => Name;
}
