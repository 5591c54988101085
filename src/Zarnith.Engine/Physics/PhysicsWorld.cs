using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;

namespace Zarnith.Engine.Physics;

/// <summary>
/// The 2D physics world of a runtime: gravity, which layers collide, the fixed step with its contact
/// notifications, and queries.
/// <para>Queries: a layer mask selects colliders by their object's layer; the default mask skips
/// <see cref="Layers.IgnoreRaycast"/> (those colliders still collide normally). Triggers are reported unless
/// <see cref="QueryHitsTriggers"/> is false. A ray or circle cast whose start is already inside (or, for a circle,
/// overlapping) a collider reports that collider at distance 0, with the origin as the point and the normal
/// opposite to the direction. Results on caller-provided lists replace the list's contents; nothing allocates.</para>
/// </summary>
public sealed class PhysicsWorld
{
    private readonly World _world;
    private readonly ContactTracker _contacts;
    private readonly PhysicsQueries _queries;

    internal PhysicsWorld(GameRuntime runtime)
    {
        _world = new World(nkast.Aether.Physics2D.Common.Vector2.Zero);
        Layers = new LayerCollisionMatrix();
        Bodies = new PhysicsBodies(_world, Layers, runtime.Log);
        _contacts = new ContactTracker(_world, runtime.ReportComponentError);
        _queries = new PhysicsQueries(_world);
    }

    /// <summary>World units per second squared; each body scales it by its gravity scale.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>
    /// Continuous collision (sub-step impact times for fast bodies), for every world of the process: the physics
    /// library keeps it as one process-wide switch. Off by default: it allocates on every step, and the game's fast
    /// things (projectiles) find their hits by casts, while bodies move well under a tile per step.
    /// </summary>
    public static bool ContinuousCollision
    {
        get => nkast.Aether.Physics2D.Settings.ContinuousPhysics;
        set => nkast.Aether.Physics2D.Settings.ContinuousPhysics = value;
    }

    static PhysicsWorld() => ContinuousCollision = false;

    /// <summary>Whether queries report trigger colliders (default true).</summary>
    public bool QueryHitsTriggers
    {
        get => _queries.HitTriggers;
        set => _queries.HitTriggers = value;
    }

    /// <summary>Which layers collide with which; all pairs collide by default.</summary>
    public LayerCollisionMatrix Layers { get; }

    internal PhysicsBodies Bodies { get; }

    /// <summary>Pairs of colliders touching now (diagnostics and benchmarks).</summary>
    public int ContactPairCount => _contacts.PairCount;

    /// <summary>The nearest collider along the ray, or null.</summary>
    public RaycastHit? Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Core.Layers.DefaultQueryMask)
    {
        Bodies.Flush();
        return _queries.Raycast(origin, direction, distance, layerMask);
    }

    /// <summary>Every collider along the ray, one hit each (its nearest), sorted nearest first, into <paramref name="results"/>.</summary>
    public int RaycastAll(Vector2 origin, Vector2 direction, float distance, List<RaycastHit> results, int layerMask = Core.Layers.DefaultQueryMask)
    {
        Bodies.Flush();
        return _queries.RaycastAll(origin, direction, distance, results, layerMask);
    }

    /// <summary>
    /// Moves a circle of <paramref name="radius"/> from <paramref name="origin"/> along the direction and reports the
    /// first collider it touches: the hit's distance is how far the centre travelled, its point the touched spot on
    /// the collider.
    /// </summary>
    public RaycastHit? CircleCast(Vector2 origin, float radius, Vector2 direction, float distance, int layerMask = Core.Layers.DefaultQueryMask)
    {
        Bodies.Flush();
        return _queries.CircleCast(origin, radius, direction, distance, layerMask);
    }

    /// <summary>A collider containing the point (chains and edges contain nothing), or null.</summary>
    public Collider? OverlapPoint(Vector2 point, int layerMask = Core.Layers.DefaultQueryMask)
    {
        Bodies.Flush();
        return _queries.OverlapPoint(point, layerMask);
    }

    /// <summary>A collider touching the circle, or null.</summary>
    public Collider? OverlapCircle(Vector2 centre, float radius, int layerMask = Core.Layers.DefaultQueryMask)
    {
        Bodies.Flush();
        _queries.OverlapCircle(centre, radius, null, layerMask, out var first);
        return first;
    }

    /// <summary>Every collider touching the circle, once each, into <paramref name="results"/>; returns the count.</summary>
    public int OverlapCircleAll(Vector2 centre, float radius, List<Collider> results, int layerMask = Core.Layers.DefaultQueryMask)
    {
        Bodies.Flush();
        return _queries.OverlapCircle(centre, radius, results, layerMask, out _);
    }

    /// <summary>A collider touching the box (full size, turned by <paramref name="angle"/> degrees), or null.</summary>
    public Collider? OverlapBox(Vector2 centre, Vector2 size, float angle, int layerMask = Core.Layers.DefaultQueryMask)
    {
        Bodies.Flush();
        _queries.OverlapBox(centre, size, angle, null, layerMask, out var first);
        return first;
    }

    /// <summary>Every collider touching the box, once each, into <paramref name="results"/>; returns the count.</summary>
    public int OverlapBoxAll(Vector2 centre, Vector2 size, float angle, List<Collider> results, int layerMask = Core.Layers.DefaultQueryMask)
    {
        Bodies.Flush();
        return _queries.OverlapBox(centre, size, angle, results, layerMask, out _);
    }

    /// <summary>Advances the simulation one fixed step and delivers contact notifications.</summary>
    internal void Step(float dt)
    {
        Bodies.Flush();
        Bodies.BeforeStep(Gravity, dt);
        _world.Step(dt);
        Bodies.AfterStep();
        _contacts.Deliver();
    }
}
