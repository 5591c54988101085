/*
 * Carries changes between the engine's components and the physics world, in both directions.
 * Components report through Queue, Detach, RigidbodyMoved and ColliderMoved; a queued collider
 * waits for Flush, which releases its old fixtures and builds new ones on the nearest rigidbody's
 * body, or on a static body of its own. Around a step the order is Flush, BeforeStep, the world's
 * step, then AfterStep. Build adds a collider to _colliders and ReleaseFixtures takes it out, so
 * that list holds the colliders that have a body.
 */
using System.Numerics;
using Zarnith.Engine.Core;
using nkast.Aether.Physics2D.Dynamics;
using Zarnith.Engine.Logging;

namespace Zarnith.Engine.Physics;

/// <summary>
/// Keeps the physics library's bodies and fixtures in step with the components: creates and removes them,
/// rebuilds a collider's fixtures when its shape, settings, scale or place on its body changed (at the next step
/// or query), and writes body poses back to transforms after a step.
/// </summary>
internal sealed class PhysicsBodies
{
    private readonly World _world;
    private readonly LayerCollisionMatrix _layers;
    private readonly ShapeBuilder _builder;
    private readonly EngineLog _log;
    private readonly List<Rigidbody> _rigidbodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _queued = new();
    private readonly List<Collider> _scratch = new();
    /// <summary>
    /// Set while AfterStep copies poses to transforms, so the Moved events this raises are not
    /// taken for moves made by the game and sent back to the bodies.
    /// </summary>
    private bool _writingBack;

    public PhysicsBodies(World world, LayerCollisionMatrix layers, EngineLog log)
    {
        _world = world;
        _layers = layers;
        _log = log;
        _builder = new ShapeBuilder(layers);
        layers.Changed += RefilterAll;
    }

    public Body CreateBody(Vector2 position, float rotationDegrees, BodyType type)
    {
        var body = _world.CreateBody(position.ToAether(), rotationDegrees * Angles.DegreesToRadians, type);
        body.IgnoreGravity = true; // gravity is ours, scaled per body
        return body;
    }

    public void AddRigidbody(Rigidbody rb)
    {
        _rigidbodies.Add(rb);
        // Colliders below it now belong to it.
        _scratch.Clear();
        rb.GameObject.GetComponentsInChildren(_scratch);
        // Queueing is enough to move them over: at the next Flush, FindRigidbody looks upward from
        // each collider again and can find this body.
        foreach (var c in _scratch) Queue(c);
        _scratch.Clear();
        rb.ApplyMass();
    }

    public void RemoveRigidbody(Rigidbody rb)
    {
        _rigidbodies.Remove(rb);
        var body = rb.Body!;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Body != body) continue;
            ReleaseFixtures(c);
            Queue(c);
        }
        _world.Remove(body);
    }

    public void Queue(Collider c)
    {
        // The flag mirrors membership of _queued, so several property changes before one Flush
        // cost a single rebuild.
        if (c.QueuedForRebuild) return;
        c.QueuedForRebuild = true;
        _queued.Add(c);
    }

    public void Detach(Collider c) => ReleaseFixtures(c);

    /// <summary>Builds the fixtures of every queued collider; runs before each step and query.</summary>
    public void Flush()
    {
        if (_queued.Count == 0) return;
        for (int i = 0; i < _queued.Count; i++)
        {
            var c = _queued[i];
            // Cleared before building, so a later change can queue the collider again. One that
            // was disabled while waiting has its fixtures released and nothing built.
            c.QueuedForRebuild = false;
            ReleaseFixtures(c);
            if (!c.IsActiveAndEnabled) continue;
            Build(c);
        }
        _queued.Clear();
    }

    public void RigidbodyMoved(Rigidbody rb)
    {
        if (_writingBack || rb.Body is null) return;
        var p = rb.Transform.Position;
        rb.Body.SetTransform(new nkast.Aether.Physics2D.Common.Vector2(p.X, p.Y), rb.Transform.Rotation * Angles.DegreesToRadians);
        // A sleeping body is skipped by the solver, so a moved one is woken to fall or collide
        // from its new place.
        rb.Body.Awake = true;
    }

    public void ColliderMoved(Collider c)
    {
        if (_writingBack || c.Body is null || c.QueuedForRebuild) return;
        var t = c.Transform;
        if (t.LossyScale != c.BuiltScale)
        {
            // A flip of a symmetric shape on its body's own object leaves the fixtures as they are.
            bool onBodyObject = c.OwnsBody || c.GameObject == c.AttachedRigidbody?.GameObject;
            // Example: a centred box going from scale (1, 1, 1) to (-1, 1, 1) keeps its fixtures
            // and just records the new scale. With an offset of (0.5, 0) the shape would land on
            // the other side, so it is rebuilt.
            if (!onBodyObject || !c.FitsFlippedScale(t.LossyScale))
            {
                Queue(c);
                return;
            }
            c.BuiltScale = t.LossyScale;
        }
        if (c.OwnsBody)
        {
            var p = t.Position;
            c.Body.SetTransform(new nkast.Aether.Physics2D.Common.Vector2(p.X, p.Y), t.Rotation * Angles.DegreesToRadians);
            return;
        }
        // A child collider that moved against its body needs its fixtures rebuilt in the body's frame.
        if (c.GameObject == c.AttachedRigidbody!.GameObject) return;
        RelativePose(c, out var position, out float rotation);
        // The first limit is a squared distance, so 1e-10 means a shift of 1e-5 units; the second
        // is in degrees. Below both, the child is taken to have moved along with its body, and no
        // rebuild is needed.
        if (Vector2.DistanceSquared(position, c.BuiltRelativePosition) > 1e-10f || MathF.Abs(rotation - c.BuiltRelativeRotation) > 1e-4f)
            Queue(c);
    }

    public void BeforeStep(Vector2 gravity, float dt)
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            // A layer change is found by comparing here, once per step, and needs new filter bits
            // but no new fixtures.
            if (c.BuiltLayer == c.GameObject.Layer) continue;
            c.BuiltLayer = c.GameObject.Layer;
            foreach (var f in c.Fixtures) _layers.ApplyTo(f, c.BuiltLayer);
        }
        for (int i = 0; i < _rigidbodies.Count; i++)
            if (_rigidbodies[i].Simulated) _rigidbodies[i].BeforeStep(gravity, dt);
    }

    public void AfterStep()
    {
        _writingBack = true;
        try
        {
            for (int i = 0; i < _rigidbodies.Count; i++)
                if (_rigidbodies[i].Simulated) _rigidbodies[i].AfterStep();
        }
        finally
        {
            // Reset even if a callback throws; left set, it would make later moves of rigidbodies
            // and colliders go unnoticed.
            _writingBack = false;
        }
    }

    private void Build(Collider c)
    {
        var rb = FindRigidbody(c);
        var t = c.Transform;
        Vector2 position;
        float rotation;
        Body body;
        if (rb is not null)
        {
            var rp = rb.Transform.Position;
            position = new Vector2(rp.X, rp.Y);
            rotation = rb.Transform.Rotation;
            body = rb.Body!;
        }
        else
        {
            var p = t.Position;
            position = new Vector2(p.X, p.Y);
            rotation = t.Rotation;
            body = CreateBody(position, rotation, BodyType.Static);
        }
        c.Body = body;
        // An owned body is removed together with its collider, whereas a rigidbody's body outlives
        // the collider and loses just its fixtures.
        c.OwnsBody = rb is null;
        c.AttachedRigidbody = rb;
        c.BuiltLayer = c.GameObject.Layer;
        c.BuiltScale = t.LossyScale;
        // Needs AttachedRigidbody, assigned above, and stores the pose that ColliderMoved later
        // compares against.
        if (rb is not null) RelativePose(c, out c.BuiltRelativePosition, out c.BuiltRelativeRotation);
        try
        {
            _builder.Build(c, body, position, rotation);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            // A bad shape is logged and the collider is still registered below, so it can be
            // released as usual and rebuilt once its settings change.
            _log.Error($"{c.GetType().Name} on \"{c.GameObject.Name}\" has a shape the physics cannot use: {e.Message}");
        }
        _colliders.Add(c);
        rb?.ApplyMass();
    }

    /// <summary>The nearest enabled body at or above the collider's object.</summary>
    private static Rigidbody? FindRigidbody(Collider c)
    {
        // Starts at the collider's own object and climbs, so a rigidbody on the object itself wins
        // over one on a parent.
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Rigidbody { IsActiveAndEnabled: true, Body: not null } rb) return rb;
        }
        return null;
    }

    /// <summary>The collider's object pose in the frame of its body's object (without scale).</summary>
    private static void RelativePose(Collider c, out Vector2 position, out float rotation)
    {
        var bt = c.AttachedRigidbody!.Transform;
        var d = c.Transform.Position - bt.Position;
        // Turning by the negative body angle undoes the body's rotation. Example: body at (2, 0)
        // turned 90 degrees, collider at (2, 3): d is (0, 3), cos 0, sin -1, giving (3, 0) in the
        // body's frame.
        float r = -bt.Rotation * Angles.DegreesToRadians;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        position = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        rotation = c.Transform.Rotation - bt.Rotation;
    }

    private void ReleaseFixtures(Collider c)
    {
        if (c.Body is null) return;
        if (c.OwnsBody) _world.Remove(c.Body);
        else if (c.Body.World is not null)
            foreach (var f in c.Fixtures) c.Body.Remove(f);
        // Tags are cleared after the removal, because ContactTracker.OnEnd needs them to find the
        // pair when removal ends a touching contact.
        foreach (var f in c.Fixtures) f.Tag = null;
        c.Fixtures.Clear();
        c.Proxies.Clear();
        c.Body = null;
        c.OwnsBody = false;
        c.AttachedRigidbody = null;
        _colliders.Remove(c);
    }

    private void RefilterAll()
    {
        foreach (var c in _colliders)
            foreach (var f in c.Fixtures) _layers.ApplyTo(f, c.GameObject.Layer);
    }
}
