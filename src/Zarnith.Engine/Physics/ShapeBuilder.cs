/*
 * Converts collider geometry into physics fixtures. Build stores the collider, its transform and
 * the body's pose in fields, then passes itself to the collider's BuildShapes, which calls back
 * into the Add methods. Those drop degenerate input, convert points with ToBody and end in Attach,
 * which creates the fixture and records it on the collider. Because the Add methods read the
 * fields Build has set, they must run inside a Build, one collider at a time.
 */
using System.Numerics;
using Zarnith.Engine.Core;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Dynamics;
using Transform = Zarnith.Engine.Core.Transform;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Zarnith.Engine.Physics;

/// <summary>
/// Turns a collider's shapes, given in its object's local space, into fixtures of a body: each point goes through
/// the object's transform to world space, then into the body's frame, so scale, flips and child offsets all land
/// where the object's picture shows them.
/// </summary>
internal sealed class ShapeBuilder
{
    private const float MinExtent = 1e-4f;

    private readonly LayerCollisionMatrix _layers;
    private Collider _collider = null!;
    private Transform _transform = null!;
    private Body _body = null!;
    private Vector2 _bodyPosition;
    private float _cos, _sin;

    public ShapeBuilder(LayerCollisionMatrix layers) => _layers = layers;

    public void Build(Collider collider, Body body, Vector2 bodyPosition, float bodyRotationDegrees)
    {
        _collider = collider;
        _transform = collider.Transform;
        _body = body;
        _bodyPosition = bodyPosition;
        // Negated so that ToBody undoes the body's rotation: with the body at (2, 0) turned 90
        // degrees, the world point (2, 1) becomes (1, 0).
        float r = -bodyRotationDegrees * Angles.DegreesToRadians;
        _cos = MathF.Cos(r);
        _sin = MathF.Sin(r);
        collider.BuildShapes(this);
    }

    public void AddBox(Vector2 centre, Vector2 size)
    {
        // Tests the size before the transform's scale is applied; Abs lets a negative size
        // through.
        if (MathF.Abs(size.X) < MinExtent || MathF.Abs(size.Y) < MinExtent) return;
        var h = size / 2f;
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = centre + new Vector2(-h.X, -h.Y);
        corners[1] = centre + new Vector2(h.X, -h.Y);
        corners[2] = centre + new Vector2(h.X, h.Y);
        corners[3] = centre + new Vector2(-h.X, h.Y);
        AddConvex(ToBody(corners, Vector2.Zero));
    }

    public void AddCircle(Vector2 centre, float radius)
    {
        Vector3 s = _transform.LossyScale;
        // A circle cannot become an ellipse, so the larger axis wins: radius 0.5 under scale (2,
        // -3) gives 1.5.
        float scaled = radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        if (scaled < MinExtent) return;
        var shape = new CircleShape(scaled, 1f) { Position = ToBody(centre) };
        Attach(shape);
    }

    public void AddPolygon(ReadOnlySpan<Vector2> points, Vector2 offset)
    {
        if (points.Length < 3) return;
        var vertices = ToBody(points, offset);
        // The area is signed by winding, hence Abs; outlines that scale or collinear points have
        // flattened stop here, before partitioning.
        if (MathF.Abs(vertices.GetSignedArea()) < MinExtent * MinExtent) return;
        vertices.ForceCounterClockWise();
        if (vertices.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && vertices.IsConvex())
        {
            AddConvex(vertices);
            return;
        }
        foreach (var piece in Triangulate.ConvexPartition(vertices, TriangulationAlgorithm.Bayazit, true, 0.001f, false))
            if (piece.Count >= 3) AddConvex(piece);
    }

    public void AddChain(ReadOnlySpan<Vector2> points, Vector2 offset, bool loop)
    {
        if (points.Length < 2) return;
        // Two points make a single edge, so closing the loop needs at least three.
        Attach(new ChainShape(ToBody(points, offset), loop && points.Length > 2));
    }

    private void AddConvex(Vertices vertices)
    {
        // A mirroring scale reverses the order of a box's corners, so winding is settled after
        // conversion.
        vertices.ForceCounterClockWise();
        // Density 1 makes the body's mass follow area, which Rigidbody.ApplyMass then rescales to
        // the chosen mass.
        Attach(new PolygonShape(vertices, 1f));
    }

    private void Attach(Shape shape)
    {
        var fixture = _body.CreateFixture(shape);
        fixture.Tag = _collider;
        fixture.Friction = _collider.Friction;
        fixture.Restitution = _collider.Bounciness;
        _layers.ApplyTo(fixture, _collider.GameObject.Layer);
        _collider.Fixtures.Add(fixture);
        // One proxy per child, added in step with Fixtures so that equal indexes in both lists
        // match.
        var proxies = new DistanceProxy[shape.ChildCount];
        for (int i = 0; i < proxies.Length; i++) proxies[i] = new DistanceProxy(shape, i);
        _collider.Proxies.Add(proxies);
    }

    private Vertices ToBody(ReadOnlySpan<Vector2> points, Vector2 offset)
    {
        var vertices = new Vertices(points.Length);
        foreach (var p in points) vertices.Add(ToBody(p + offset));
        return vertices;
    }

    private nkast.Aether.Physics2D.Common.Vector2 ToBody(Vector2 local)
    {
        var world = _transform.TransformPoint(new Vector3(local, 0f));
        float dx = world.X - _bodyPosition.X, dy = world.Y - _bodyPosition.Y;
        return new(dx * _cos - dy * _sin, dx * _sin + dy * _cos);
    }
}
