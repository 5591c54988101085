using System.Numerics;

namespace Zarnith.Engine.Physics;

/// <summary>
/// A circle moving along a ray against segments and circles, solved exactly: the circle first touches a segment
/// where the ray enters the segment's capsule (the segment widened by the radius), and a circle where the ray
/// enters the circle widened by the radius. Callers handle a start that already overlaps.
/// </summary>
internal static class SweptCircle
{
    /// <summary>Against the segment a-b; improves <paramref name="best"/> when it touches sooner.</summary>
    public static void Segment(Vector2 o, Vector2 d, float r, Vector2 a, Vector2 b, ref Hit best)
    {
        var e = b - a;
        float lengthSq = e.LengthSquared();
        if (lengthSq > 1e-12f)
        {
            var n = Vector2.Normalize(new Vector2(e.Y, -e.X));
            Side(o, d, r, a, e, lengthSq, n, ref best);
            Side(o, d, r, a, e, lengthSq, -n, ref best);
        }
        Circle(o, d, r, a, 0f, ref best);
        Circle(o, d, r, b, 0f, ref best);
    }

    /// <summary>Against a circle of radius <paramref name="radius"/> at <paramref name="centre"/>.</summary>
    public static void Circle(Vector2 o, Vector2 d, float r, Vector2 centre, float radius, ref Hit best)
    {
        float reach = radius + r;
        var m = o - centre;
        float b = Vector2.Dot(m, d);
        float c = m.LengthSquared() - reach * reach;
        if (c > 0f && b > 0f) return;
        float disc = b * b - c;
        if (disc < 0f) return;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0f || t >= best.T) return;
        var normal = Vector2.Normalize(o + d * t - centre);
        best = new Hit(t, normal, centre + normal * radius);
    }

    private static void Side(Vector2 o, Vector2 d, float r, Vector2 a, Vector2 e, float lengthSq, Vector2 n, ref Hit best)
    {
        float denom = Vector2.Dot(n, d);
        if (denom >= 0f) return;
        float t = (Vector2.Dot(n, a) + r - Vector2.Dot(n, o)) / denom;
        if (t < 0f || t >= best.T) return;
        var onSegment = o + d * t - n * r;
        float u = Vector2.Dot(onSegment - a, e);
        if (u < 0f || u > lengthSq) return;
        best = new Hit(t, n, onSegment);
    }

    public readonly struct Hit
    {
        public Hit(float t, Vector2 normal, Vector2 point)
        {
            T = t;
            Normal = normal;
            Point = point;
        }

        public float T { get; }
        public Vector2 Normal { get; }
        public Vector2 Point { get; }

        public static Hit None(float maxDistance) => new(maxDistance, Vector2.Zero, Vector2.Zero);
    }
}
