/*
 * Answers ray casts, circle casts and overlap tests in two stages: QueryBox gathers fixtures whose
 * bounds meet a box and which pass the layer and trigger filter, then an exact test decides. Rays
 * go through the library's own ray cast instead, after a check for shapes that contain the origin.
 * The mask, ray and candidate fields hold one query at a time, so a query must finish before the
 * next starts. Results reflect the fixtures as built, so PhysicsBodies.Flush has to run first.
 */
using Zarnith.Engine.Core;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using NVector2 = System.Numerics.Vector2;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Zarnith.Engine.Physics;

/// <summary>
/// Ray casts, circle casts and overlaps against the fixtures of the world. Everything is reused between calls
/// (callbacks, candidate lists, query shapes), so a query allocates nothing.
/// </summary>
internal sealed class PhysicsQueries
{
    /// <summary>
    /// Keeps the end point finite when a caller asks for an infinite distance.
    /// </summary>
    private const float MaxCastDistance = 1e5f;

    private readonly World _world;
    private readonly List<Fixture> _candidates = new();
    private readonly List<RaycastHit> _rayHits = new();
    private readonly Dictionary<float, DistanceProxy> _circleProxies = new();
    private readonly Dictionary<NVector2, DistanceProxy> _boxProxies = new();
    /// <summary>
    /// The three delegates are created once in the constructor; passing the methods directly would
    /// create a delegate on each query.
    /// </summary>
    private readonly QueryReportFixtureDelegate _collect;
    private readonly RayCastReportFixtureDelegate _rayNearest;
    private readonly RayCastReportFixtureDelegate _rayAll;

    private int _mask;
    private NVector2 _origin;
    private NVector2 _direction;
    private float _distance;
    private RaycastHit? _nearest;

    public PhysicsQueries(World world)
    {
        _world = world;
        _collect = Collect;
        _rayNearest = ReportNearest;
        _rayAll = ReportAll;
    }

    public bool HitTriggers { get; set; } = true;

    public RaycastHit? Raycast(NVector2 origin, NVector2 direction, float distance, int mask)
    {
        if (!Prepare(origin, direction, distance, mask)) return null;
        // The library's ray does not report a circle or polygon that it starts inside, so that
        // case is tested first and gives a hit at distance 0.
        var inside = FirstContaining(origin);
        if (inside is not null) return InsideHit(inside);
        _nearest = null;
        if (_distance > 0f) _world.RayCast(_rayNearest, origin.ToAether(), (origin + _direction * _distance).ToAether());
        var hit = _nearest;
        // Cleared again so the field does not keep a collider reachable after the query.
        _nearest = null;
        return hit;
    }

    public int RaycastAll(NVector2 origin, NVector2 direction, float distance, List<RaycastHit> results, int mask)
    {
        results.Clear();
        if (!Prepare(origin, direction, distance, mask)) return 0;
        _rayHits.Clear();
        // A box of zero size finds the fixtures around the origin; those that contain it enter the
        // list at distance 0, before the ray adds its own hits.
        QueryBox(origin, origin);
        var at = origin.ToAether();
        foreach (var f in _candidates)
            if (f.TestPoint(ref at)) _rayHits.Add(InsideHit((Collider)f.Tag));
        _candidates.Clear();
        if (_distance > 0f) _world.RayCast(_rayAll, origin.ToAether(), (origin + _direction * _distance).ToAether());
        // One hit per collider, its nearest, nearest first.
        foreach (var hit in _rayHits) KeepNearestPerCollider(results, hit);
        SortByDistance(results);
        _rayHits.Clear();
        return results.Count;
    }

    public RaycastHit? CircleCast(NVector2 origin, float radius, NVector2 direction, float distance, int mask)
    {
        if (!Prepare(origin, direction, distance, mask)) return null;
        if (radius <= 0f) return Raycast(origin, direction, distance, mask);
        var end = origin + _direction * _distance;
        // Bounds the whole path of the circle. Example: from (0, 0) along (1, 0) for 4 with radius
        // 0.5, the box runs from (-0.5, -0.5) to (4.5, 0.5).
        QueryBox(NVector2.Min(origin, end) - new NVector2(radius), NVector2.Max(origin, end) + new NVector2(radius));
        var query = CircleProxy(radius);
        var xfQuery = new nkast.Aether.Physics2D.Common.Transform(origin.ToAether(), 0f);
        Collider? inside = null;
        // The search limit lies slightly past the distance, so rounding does not lose a hit right
        // at the end; for 10 it is about 10.000011. The final t is cut back to the distance.
        var best = SweptCircle.Hit.None(_distance * 1.000001f + 1e-6f);
        Collider? bestCollider = null;
        foreach (var f in _candidates)
        {
            if (inside is null && Overlaps(ref query, ref xfQuery, f)) inside = (Collider)f.Tag;
            // A drop in best.T shows that this fixture gave the nearest hit so far, since the hit
            // itself does not name a collider here.
            float before = best.T;
            Sweep(f, origin, _direction, radius, ref best);
            if (best.T < before) bestCollider = (Collider)f.Tag;
        }
        _candidates.Clear();
        // An overlap at the start wins over any swept hit, as with rays.
        if (inside is not null) return InsideHit(inside);
        if (bestCollider is null) return null;
        float t = MathF.Min(best.T, _distance);
        return new RaycastHit(bestCollider, best.Point, best.Normal, t, _distance > 0f ? t / _distance : 0f);
    }

    public Collider? OverlapPoint(NVector2 point, int mask)
    {
        _mask = mask;
        return FirstContaining(point);
    }

    public int OverlapCircle(NVector2 centre, float radius, List<Collider>? results, int mask, out Collider? first)
    {
        _mask = mask;
        QueryBox(centre - new NVector2(radius), centre + new NVector2(radius));
        // The floor gives a radius of zero a tiny circle, so the overlap acts almost as a point
        // test.
        var query = CircleProxy(MathF.Max(radius, 1e-4f));
        var xf = new nkast.Aether.Physics2D.Common.Transform(centre.ToAether(), 0f);
        return Gather(ref query, ref xf, results, out first);
    }

    public int OverlapBox(NVector2 centre, NVector2 size, float angleDegrees, List<Collider>? results, int mask, out Collider? first)
    {
        _mask = mask;
        size = NVector2.Abs(size);
        // Half the diagonal reaches the corners at any angle. Example: size (3, 4) gives 2.5, so
        // the search box is 5 by 5 whatever the rotation.
        float half = (size / 2f).Length();
        QueryBox(centre - new NVector2(half), centre + new NVector2(half));
        var query = BoxProxy(size);
        var xf = new nkast.Aether.Physics2D.Common.Transform(centre.ToAether(), angleDegrees * Angles.DegreesToRadians);
        return Gather(ref query, ref xf, results, out first);
    }

    private int Gather(ref DistanceProxy query, ref nkast.Aether.Physics2D.Common.Transform xf, List<Collider>? results, out Collider? first)
    {
        results?.Clear();
        first = null;
        foreach (var f in _candidates)
        {
            var c = (Collider)f.Tag;
            // A collider can have several fixtures but is listed once; checking the list first
            // also saves the distance test.
            if (results is not null && results.Contains(c)) continue;
            if (!Overlaps(ref query, ref xf, f)) continue;
            first ??= c;
            // Without a list the caller wants just one collider, so the first overlap ends the
            // search and the count is 0 or 1.
            if (results is null) break;
            results.Add(c);
        }
        _candidates.Clear();
        return results?.Count ?? (first is null ? 0 : 1);
    }

    private bool Prepare(NVector2 origin, NVector2 direction, float distance, int mask)
    {
        // A direction shorter than 1e-6 cannot be normalized reliably, and NaN would spoil every
        // later comparison; the casts then report no hit.
        if (direction.LengthSquared() < 1e-12f || float.IsNaN(distance) || float.IsNaN(origin.X) || float.IsNaN(origin.Y)) return false;
        _mask = mask;
        _origin = origin;
        _direction = NVector2.Normalize(direction);
        // A negative distance becomes 0, which leaves just the test at the origin.
        _distance = Math.Clamp(distance, 0f, MaxCastDistance);
        return true;
    }

    private bool Accepts(Fixture f) =>
        f.Tag is Collider c && (_mask & (1 << c.GameObject.Layer)) != 0 && (HitTriggers || !c.IsTrigger);

    private bool Collect(Fixture f)
    {
        // The library reports a fixture once per child whose bounds match, so a chain with several
        // edges in the box would otherwise be added repeatedly.
        if (Accepts(f) && !_candidates.Contains(f)) _candidates.Add(f);
        return true;
    }

    private float ReportNearest(Fixture f, AVector2 point, AVector2 normal, float fraction)
    {
        // Returning -1 makes the library ignore this fixture and carry on with the ray unchanged.
        if (!Accepts(f)) return -1f;
        _nearest = new RaycastHit((Collider)f.Tag, point.ToNumerics(), normal.ToNumerics(), fraction * _distance, fraction);
        // Shortens the ray to this hit, so later reports are no farther away and the last one
        // stored is the nearest.
        return fraction;
    }

    private float ReportAll(Fixture f, AVector2 point, AVector2 normal, float fraction)
    {
        if (!Accepts(f)) return -1f;
        _rayHits.Add(new RaycastHit((Collider)f.Tag, point.ToNumerics(), normal.ToNumerics(), fraction * _distance, fraction));
        // Leaves the ray at full length, so hits behind this one are reported too, in no set
        // order.
        return 1f;
    }

    private Collider? FirstContaining(NVector2 point)
    {
        QueryBox(point, point);
        var at = point.ToAether();
        Collider? found = null;
        foreach (var f in _candidates)
            if (f.TestPoint(ref at)) { found = (Collider)f.Tag; break; }
        _candidates.Clear();
        return found;
    }

    /// <summary>
    /// Reads the origin and direction stored by Prepare, so it is valid just for casts. With no
    /// surface crossed, the normal points back against the cast.
    /// </summary>
    private RaycastHit InsideHit(Collider c) => new(c, _origin, -_direction, 0f, 0f);

    private void QueryBox(NVector2 min, NVector2 max)
    {
        _candidates.Clear();
        var aabb = new AABB(min.ToAether(), max.ToAether());
        _world.QueryAABB(_collect, ref aabb);
    }

    // Query shapes as distance proxies, one per size asked for; games use a handful of sizes, and the caches
    // start over if a caller keeps inventing new ones.
    private DistanceProxy CircleProxy(float radius)
    {
        if (_circleProxies.TryGetValue(radius, out var proxy)) return proxy;
        // Bounds the cache: the 65th distinct radius empties it, and proxies are then made again
        // as needed.
        if (_circleProxies.Count >= 64) _circleProxies.Clear();
        proxy = new DistanceProxy(new CircleShape(radius, 0f), 0);
        _circleProxies[radius] = proxy;
        return proxy;
    }

    private DistanceProxy BoxProxy(NVector2 size)
    {
        if (_boxProxies.TryGetValue(size, out var proxy)) return proxy;
        if (_boxProxies.Count >= 64) _boxProxies.Clear();
        // The library takes half extents. The floor keeps a side of zero from collapsing the
        // polygon to a line.
        var corners = PolygonTools.CreateRectangle(MathF.Max(size.X, 1e-4f) / 2f, MathF.Max(size.Y, 1e-4f) / 2f);
        proxy = new DistanceProxy(new PolygonShape(corners, 0f), 0);
        _boxProxies[size] = proxy;
        return proxy;
    }

    /// <summary>The same test the library makes for sensors: distance between the shapes, radii included.</summary>
    private static bool Overlaps(ref DistanceProxy query, ref nkast.Aether.Physics2D.Common.Transform xfQuery, Fixture f)
    {
        var c = (Collider)f.Tag;
        // Fixtures and Proxies run in parallel, so the fixture's index selects its proxies; a
        // fixture no longer listed counts as not overlapping.
        int index = c.Fixtures.IndexOf(f);
        if (index < 0) return false;
        // Both shapes' radii count, so a circle, held as a centre point with a radius, is measured
        // from its rim.
        var input = new DistanceInput { ProxyA = query, TransformA = xfQuery, UseRadii = true };
        f.Body.GetTransform(out input.TransformB);
        foreach (var proxy in c.Proxies[index])
        {
            input.ProxyB = proxy;
            Distance.ComputeDistance(out var output, out _, input);
            if (output.Distance < 10f * nkast.Aether.Physics2D.Settings.Epsilon) return true;
        }
        return false;
    }

    private static void Sweep(Fixture f, NVector2 o, NVector2 d, float r, ref SweptCircle.Hit best)
    {
        f.Body.GetTransform(out var xf);
        switch (f.Shape)
        {
            case CircleShape circle:
                SweptCircle.Circle(o, d, r, World(circle.Position, ref xf), circle.Radius, ref best);
                break;
            case PolygonShape polygon:
                var v = polygon.Vertices;
                for (int i = 0; i < v.Count; i++)
                    SweptCircle.Segment(o, d, r, World(v[i], ref xf), World(v[(i + 1) % v.Count], ref xf), ref best);
                break;
            case EdgeShape edge:
                SweptCircle.Segment(o, d, r, World(edge.Vertex1, ref xf), World(edge.Vertex2, ref xf), ref best);
                break;
            case ChainShape chain:
                var cv = chain.Vertices;
                // Stops one short, with no wrap: three vertices give the segments 0-1 and 1-2.
                for (int i = 0; i + 1 < cv.Count; i++)
                    SweptCircle.Segment(o, d, r, World(cv[i], ref xf), World(cv[i + 1], ref xf), ref best);
                break;
        }
    }

    private static NVector2 World(AVector2 local, ref nkast.Aether.Physics2D.Common.Transform xf) =>
        nkast.Aether.Physics2D.Common.Transform.Multiply(local, ref xf).ToNumerics();

    private static void KeepNearestPerCollider(List<RaycastHit> results, RaycastHit hit)
    {
        for (int i = 0; i < results.Count; i++)
        {
            if (results[i].Collider != hit.Collider) continue;
            // On equal distances the earlier hit stays, so an inside hit at 0 is not replaced.
            if (hit.Distance < results[i].Distance) results[i] = hit;
            return;
        }
        results.Add(hit);
    }

    /// <summary>Insertion sort: the lists are short, and List.Sort would allocate a comparison.</summary>
    private static void SortByDistance(List<RaycastHit> hits)
    {
        for (int i = 1; i < hits.Count; i++)
        {
            var h = hits[i];
            int j = i - 1;
            // The strict comparison keeps equal distances in their order. Example: 3, 1, 2 becomes
            // 1, 3, 2 and then 1, 2, 3.
            while (j >= 0 && hits[j].Distance > h.Distance)
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = h;
        }
    }

}
