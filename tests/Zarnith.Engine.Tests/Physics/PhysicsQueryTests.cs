/*
 * Checks raycasts, circle casts and overlap queries against a fixed scene that the constructor
 * builds anew for each test. No test steps the host, so queries must see new shapes, moves and
 * enable changes immediately. Expected distances follow from the shape edges: the wall spans x 4.5
 * to 5.5, the trigger 7.5 to 8.5 and the circle 11 to 13. List queries reuse one list, and the
 * exact comparisons rely on old results being dropped at each call.
 */
using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Physics;
using Zarnith.Engine.Tests.Rendering;

namespace Zarnith.Engine.Tests.Physics;

/// <summary>
/// A row of static shapes along +x: a wall box at x=5 (1 wide), a trigger box at x=8, a circle of radius 1 at
/// x=12 on the ray-ignoring layer, and a chain floor along y=-2.
/// </summary>
public sealed class PhysicsQueryTests : IDisposable
{
    private readonly TestRuntime _t = new(0.02f);
    private readonly BoxCollider _wall;
    private readonly BoxCollider _trigger;
    private readonly CircleCollider _ignored;
    private readonly PolygonCollider _floor;

    public PhysicsQueryTests()
    {
        _wall = Box("wall", new Vector2(5, 0), new Vector2(1, 2));
        _trigger = Box("trigger", new Vector2(8, 0), new Vector2(1, 2));
        _trigger.IsTrigger = true;
        var ball = _t.Create("ignored");
        ball.Layer = Layers.IgnoreRaycast;
        ball.Transform.Position = new Vector3(12, 0, 0);
        _ignored = ball.AddComponent<CircleCollider>();
        _ignored.Radius = 1f;
        var floor = _t.Create("floor");
        _floor = floor.AddComponent<PolygonCollider>();
        // An open chain of two points is a single line segment: casts and overlapping shapes can
        // hit it, but no point lies inside it.
        _floor.Chain = true;
        _floor.Loop = false;
        _floor.Points = [new Vector2(-20, -2), new Vector2(20, -2)];
    }

    private PhysicsWorld Physics => _t.Runtime.Physics;

    /// <summary>
    /// The position is the box's centre, so a size of (1, 2) at y=0 reaches from y=-1 to y=1.
    /// </summary>
    private BoxCollider Box(string name, Vector2 at, Vector2 size)
    {
        var o = _t.Create(name);
        o.Transform.Position = new Vector3(at, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    [Fact]
    public void RaycastReportsTheNearestColliderWithPointNormalAndDistance()
    {
        var hit = Physics.Raycast(Vector2.Zero, Vector2.UnitX, 20f);

        Assert.NotNull(hit);
        Assert.Same(_wall, hit.Value.Collider);
        Assert.Equal(4.5f, hit.Value.Distance, 3);
        // Fraction is the distance divided by the ray's maximum length, here 4.5 / 20 = 0.225.
        Assert.Equal(4.5f / 20f, hit.Value.Fraction, 4);
        Assert.Equal(new Vector2(4.5f, 0), hit.Value.Point, new VectorComparer(1e-3f));
        Assert.Equal(-Vector2.UnitX, hit.Value.Normal, new VectorComparer(1e-3f));
        Assert.Null(Physics.Raycast(Vector2.Zero, Vector2.UnitX, 4f)); // stops short of the wall
        Assert.Null(Physics.Raycast(new Vector2(0, 5), Vector2.UnitX, 20f)); // passes above everything
    }

    [Fact]
    public void RaycastAllSortsNearestFirstAndTheMaskDecidesWhatCounts()
    {
        var hits = new List<RaycastHit>();

        // Without a mask argument the IgnoreRaycast layer is left out, while triggers count; the
        // circle at x=12 is therefore missing although the ray reaches x=20.
        Physics.RaycastAll(Vector2.Zero, Vector2.UnitX, 20f, hits);
        Assert.Equal(new Collider[] { _wall, _trigger }, hits.Select(h => h.Collider));
        Assert.True(hits[0].Distance < hits[1].Distance);

        // With every mask bit set the circle is included too, hit at 12 - 1 = 11.
        Physics.RaycastAll(Vector2.Zero, Vector2.UnitX, 20f, hits, ~0);
        Assert.Equal(new Collider[] { _wall, _trigger, _ignored }, hits.Select(h => h.Collider));
        Assert.Equal(11f, hits[2].Distance, 3);

        Physics.RaycastAll(Vector2.Zero, Vector2.UnitX, 20f, hits, Layers.Mask(Layers.IgnoreRaycast));
        Assert.Equal(new Collider[] { _ignored }, hits.Select(h => h.Collider));

        // The trigger switch works apart from the mask: even with all layers selected, the trigger
        // box drops out.
        Physics.QueryHitsTriggers = false;
        Physics.RaycastAll(Vector2.Zero, Vector2.UnitX, 20f, hits, ~0);
        Assert.Equal(new Collider[] { _wall, _ignored }, hits.Select(h => h.Collider));
    }

    [Fact]
    public void CastsStartingInsideAColliderReportItAtDistanceZeroFacingBack()
    {
        // This point is within the wall, and the circle below reaches x=4.6, just past the wall's
        // edge at 4.5. There is no surface to enter in either case, so the ray's result is its own
        // start point and a normal opposite to its direction.
        var inside = new Vector2(5.2f, 0.5f);
        var ray = Physics.Raycast(inside, Vector2.UnitX, 10f);
        var circle = Physics.CircleCast(new Vector2(4f, 0), 0.6f, Vector2.UnitX, 10f); // overlaps the wall already

        Assert.Same(_wall, ray!.Value.Collider);
        Assert.Equal(0f, ray.Value.Distance);
        Assert.Equal(inside, ray.Value.Point);
        Assert.Equal(-Vector2.UnitX, ray.Value.Normal);
        Assert.Same(_wall, circle!.Value.Collider);
        Assert.Equal(0f, circle.Value.Distance);

        var hits = new List<RaycastHit>();
        Physics.RaycastAll(inside, Vector2.UnitX, 10f, hits);
        // Starting inside the wall does not end the search; the trigger further along is still
        // listed, after the hit at distance zero.
        Assert.Equal(new Collider[] { _wall, _trigger }, hits.Select(h => h.Collider));
        Assert.Equal(0f, hits[0].Distance);
    }

    [Fact]
    public void CircleCastTouchesWhereTheCircleFirstMeetsAShape()
    {
        // Centre passes 0.8 above the wall's top corner (y=1): a ray misses, a circle of radius 1 does not.
        var origin = new Vector2(0, 1.8f);
        Assert.Null(Physics.Raycast(origin, Vector2.UnitX, 20f));

        var hit = Physics.CircleCast(origin, 1f, Vector2.UnitX, 20f);

        Assert.Same(_wall, hit!.Value.Collider);
        Assert.Equal(new Vector2(4.5f, 1f), hit.Value.Point, new VectorComparer(1e-3f)); // the corner
        // At first touch the corner is one radius from the centre. With 0.8 of height between
        // them, the horizontal gap is sqrt(1 - 0.64) = 0.6, so the circle has travelled 3.9.
        float expected = 4.5f - MathF.Sqrt(1f - 0.8f * 0.8f);
        Assert.Equal(expected, hit.Value.Distance, 3);
        // The normal runs from the touched corner to the circle's centre, here (-0.6, 0.8).
        Assert.Equal(Vector2.Normalize(new Vector2(expected - 4.5f, 0.8f)), hit.Value.Normal, new VectorComparer(1e-3f));

        var down = Physics.CircleCast(new Vector2(0, 3), 0.5f, -Vector2.UnitY, 10f);
        Assert.Same(_floor, down!.Value.Collider); // chains are hit by casts
        // From y=3 to the floor at y=-2 is 5, less the radius of 0.5.
        Assert.Equal(4.5f, down.Value.Distance, 3);
        Assert.Equal(Vector2.UnitY, down.Value.Normal, new VectorComparer(1e-3f));
        Assert.Null(Physics.CircleCast(new Vector2(0, 3), 0.5f, Vector2.UnitY, 10f));
    }

    [Fact]
    public void OverlapsFindWhatTouchesTheShapeOnceEach()
    {
        var found = new List<Collider>();

        // The centre at x=6.5 is exactly 1 from both boxes, so radius 1.1 touches the two and 0.9
        // touches neither. Results are sorted by x before comparing, so the test does not depend
        // on the order of the query.
        Assert.Equal(2, Physics.OverlapCircleAll(new Vector2(6.5f, 0), 1.1f, found, ~0));
        Assert.Equal(new Collider[] { _wall, _trigger }, found.OrderBy(c => c.Transform.Position.X));
        Assert.Equal(0, Physics.OverlapCircleAll(new Vector2(6.5f, 0), 0.9f, found));
        Assert.Empty(found);

        Assert.Same(_ignored, Physics.OverlapCircle(new Vector2(12, 0), 0.1f, ~0));
        Assert.Null(Physics.OverlapCircle(new Vector2(12, 0), 0.1f)); // default mask skips the layer

        // This box spans y -2.5 to -1.5 and straddles the floor line; the one at the origin ends
        // at y=-0.5 and touches nothing.
        Assert.Equal(1, Physics.OverlapBoxAll(new Vector2(0, -2), new Vector2(1, 1), 0f, found));
        Assert.Same(_floor, found[0]);
        Assert.Null(Physics.OverlapBox(new Vector2(0, 0), new Vector2(1, 1), 0f));
        // A long box turned 90 degrees reaches down from above the wall only once turned.
        Assert.Null(Physics.OverlapBox(new Vector2(5, 2.5f), new Vector2(3.4f, 0.2f), 0f));
        // Flat, the box covers y 2.4 to 2.6, clear of the wall's top at 1. Turned, it covers 0.8
        // to 4.2 and dips into the wall.
        Assert.Same(_wall, Physics.OverlapBox(new Vector2(5, 2.5f), new Vector2(3.4f, 0.2f), 90f));

        Assert.Same(_trigger, Physics.OverlapPoint(new Vector2(8.2f, 0.9f)));
        Assert.Null(Physics.OverlapPoint(new Vector2(0, -2))); // chains have no inside
    }

    [Fact]
    public void CollidersFollowTheirObjectAndLeaveQueriesWhenDisabled()
    {
        _wall.Transform.Position = new Vector3(3, 0, 0);
        Assert.Equal(2.5f, Physics.Raycast(Vector2.Zero, Vector2.UnitX, 20f)!.Value.Distance, 3);

        // The width becomes 2 around x=3, so the near edge moves to x=2. A negative scale must
        // still give a valid box.
        _wall.Transform.LocalScale = new Vector3(-2, 1, 1); // flipped and twice as wide
        Assert.Equal(2f, Physics.Raycast(Vector2.Zero, Vector2.UnitX, 20f)!.Value.Distance, 3);

        _wall.Enabled = false;
        Assert.Same(_trigger, Physics.Raycast(Vector2.Zero, Vector2.UnitX, 20f)!.Value.Collider);
        _trigger.GameObject.SetActive(false);
        // A disabled wall and an inactive trigger leave nothing for the default mask to hit along
        // this ray.
        Assert.Null(Physics.Raycast(Vector2.Zero, Vector2.UnitX, 11f));
        _trigger.GameObject.SetActive(true);
        Assert.Same(_trigger, Physics.Raycast(Vector2.Zero, Vector2.UnitX, 20f)!.Value.Collider);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Treats vectors as equal when they lie within the tolerance, since cast results carry
    /// rounding errors.
    /// </summary>
    private sealed class VectorComparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Near-equal vectors could hash differently, so one shared hash value keeps the rule that
        /// equal items have equal hashes.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
