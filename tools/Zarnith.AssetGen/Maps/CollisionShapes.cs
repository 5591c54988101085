namespace Zarnith.AssetGen;

/// <summary>An axis-aligned solid in Tiled pixels (y down).</summary>
internal sealed record CollisionRect(double X, double Y, double Width, double Height)
{
    public double Right => X + Width;

    public double Bottom => Y + Height;

    public bool Contains(double x, double y) => x > X && x < Right && y > Y && y < Bottom;
}

/// <summary>A slope's solid triangle in Tiled pixels (y down); a convex polygon of three points.</summary>
internal sealed record CollisionTriangle((double X, double Y) A, (double X, double Y) B, (double X, double Y) C)
{
    public IEnumerable<(double X, double Y)> Points => [A, B, C];

    public bool Contains(double x, double y)
    {
        double d1 = Side(A, B, x, y), d2 = Side(B, C, x, y), d3 = Side(C, A, x, y);
        bool negative = d1 < 0 || d2 < 0 || d3 < 0, positive = d1 > 0 || d2 > 0 || d3 > 0;
        return !(negative && positive) && d1 != 0 && d2 != 0 && d3 != 0;
    }

    /// <summary>The highest point (smallest y) of the triangle at x, if x lies across it.</summary>
    public double? TopAt(double x)
    {
        double? top = null;
        foreach (var (p, q) in new[] { (A, B), (B, C), (C, A) })
        {
            if (p.X == q.X || x < Math.Min(p.X, q.X) || x > Math.Max(p.X, q.X)) continue;
            double y = p.Y + (q.Y - p.Y) * (x - p.X) / (q.X - p.X);
            top = top is null ? y : Math.Min(top.Value, y);
        }
        return top;
    }

    private static double Side((double X, double Y) p, (double X, double Y) q, double x, double y) =>
        (x - q.X) * (p.Y - q.Y) - (p.X - q.X) * (y - q.Y);
}

/// <summary>All the solids of a map.</summary>
internal sealed record CollisionSet(IReadOnlyList<CollisionRect> Rects, IReadOnlyList<CollisionTriangle> Slopes)
{
    public bool Contains(double x, double y) =>
        Rects.Any(r => r.Contains(x, y)) || Slopes.Any(t => t.Contains(x, y));

    /// <summary>The nearest solid surface at or below y at column x, in pixels; null over a bottomless pit.</summary>
    public double? SurfaceBelow(double x, double y)
    {
        double? best = null;
        foreach (var r in Rects)
        {
            if (x >= r.X && x <= r.X + r.Width && r.Y >= y) best = Math.Min(best ?? double.MaxValue, r.Y);
        }
        foreach (var t in Slopes)
        {
            if (t.TopAt(x) is double top && top >= y) best = Math.Min(best ?? double.MaxValue, top);
        }
        return best;
    }
}
