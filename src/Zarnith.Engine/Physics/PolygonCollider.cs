using System.Numerics;

namespace Zarnith.Engine.Physics;

/// <summary>
/// A polygon given by its outline in the object's space (any winding; concave outlines are split into convex
/// pieces). With <see cref="Chain"/> only the outline's edges collide, which suits map ground: bodies slide
/// across the joints without catching.
/// </summary>
public sealed class PolygonCollider : Collider
{
    private Vector2[] _points = [];
    private bool _chain;
    private bool _loop = true;

    /// <summary>The outline; assign a new array to change it (edits of the array in place are not seen).</summary>
    public Vector2[] Points
    {
        get => _points;
        set => Set(ref _points, value ?? []);
    }

    /// <summary>Edges only (a chain) instead of a solid polygon.</summary>
    public bool Chain
    {
        get => _chain;
        set => Set(ref _chain, value);
    }

    /// <summary>For a chain: joins the last point back to the first.</summary>
    public bool Loop
    {
        get => _loop;
        set => Set(ref _loop, value);
    }

    internal override void BuildShapes(ShapeBuilder builder)
    {
        if (_chain) builder.AddChain(_points, Offset, _loop);
        else builder.AddPolygon(_points, Offset);
    }
}
