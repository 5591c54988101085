/*
 * Represents a box by its minimum and maximum corners, tests it against points and other boxes,
 * and computes the box that encloses a scaled and rotated rectangle.
 */
using System.Numerics;
using Zarnith.Engine.Core;

namespace Zarnith.Engine.Rendering;

/// <summary>An axis-aligned box in world units (y up).</summary>
public readonly record struct WorldBounds(float MinX, float MinY, float MaxX, float MaxY)
{
    public float Width => MaxX - MinX;
    public float Height => MaxY - MinY;
    public Vector2 Center => new((MinX + MaxX) * 0.5f, (MinY + MaxY) * 0.5f);

    /// <summary>
    /// Boxes that only share an edge or a corner count as overlapping, as the comparisons include
    /// equality.
    /// </summary>
    public bool Overlaps(in WorldBounds other) =>
        MinX <= other.MaxX && other.MinX <= MaxX && MinY <= other.MaxY && other.MinY <= MaxY;

    public bool Contains(Vector2 point) => point.X >= MinX && point.X <= MaxX && point.Y >= MinY && point.Y <= MaxY;

    /// <summary>The box around a rectangle of <paramref name="size"/> whose pivot (fractions from its bottom-left)
    /// sits at the origin, after scaling, rotating by <paramref name="degrees"/> and moving to <paramref name="position"/>.</summary>
    public static WorldBounds FromPivotedRect(Vector2 position, Vector2 size, Vector2 pivot, Vector2 scale, float degrees)
    {
        // Offsets from the pivot, still unrotated. A negative scale swaps the ends: pivot 0, size
        // 2 and scale -1 give x0 = 0 and x1 = -2, hence the Min and Max below.
        float x0 = -pivot.X * size.X * scale.X, x1 = x0 + size.X * scale.X;
        float y0 = -pivot.Y * size.Y * scale.Y, y1 = y0 + size.Y * scale.Y;
        if (degrees == 0f)
            return new WorldBounds(position.X + MathF.Min(x0, x1), position.Y + MathF.Min(y0, y1),
                position.X + MathF.Max(x0, x1), position.Y + MathF.Max(y0, y1));
        float rad = degrees * Angles.DegreesToRadians;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        // Starts inverted, so the first corner replaces all four limits. A centred 2 by 1
        // rectangle turned by 90 degrees ends up about 1 wide and 2 high.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        Span<Vector2> corners = stackalloc Vector2[] { new(x0, y0), new(x1, y0), new(x0, y1), new(x1, y1) };
        foreach (var c in corners)
        {
            float wx = c.X * cos - c.Y * sin, wy = c.X * sin + c.Y * cos;
            minX = MathF.Min(minX, wx); maxX = MathF.Max(maxX, wx);
            minY = MathF.Min(minY, wy); maxY = MathF.Max(maxY, wy);
        }
        return new WorldBounds(position.X + minX, position.Y + minY, position.X + maxX, position.Y + maxY);
    }
}
