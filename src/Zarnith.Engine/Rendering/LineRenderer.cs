using System.Numerics;

namespace Zarnith.Engine.Rendering;

/// <summary>
/// A strip of straight segments through world points (bullet trails, aim lines), <see cref="Width"/> world units
/// thick, in <see cref="Renderer.Color"/>. Points are in world space and ignore the object's transform.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private readonly List<Vector2> _points = new();

    public float Width { get; set; } = 0.1f;
    public IReadOnlyList<Vector2> Points => _points;

    public override bool HasContent => _points.Count >= 2 && Width > 0f && Color.A > 0f;

    public override WorldBounds Bounds
    {
        get
        {
            if (_points.Count == 0) return default;
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            for (int i = 0; i < _points.Count; i++)
            {
                var p = _points[i];
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            }
            float h = Width * 0.5f;
            return new WorldBounds(minX - h, minY - h, maxX + h, maxY + h);
        }
    }

    public void SetLine(Vector2 from, Vector2 to)
    {
        _points.Clear();
        _points.Add(from);
        _points.Add(to);
    }

    public void AddPoint(Vector2 point) => _points.Add(point);
}
