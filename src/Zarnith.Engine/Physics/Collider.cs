using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using Zarnith.Engine.Core;
using Transform = Zarnith.Engine.Core.Transform;

namespace Zarnith.Engine.Physics;

/// <summary>
/// Base of every collider shape. A collider follows its object's transform: under an object with a
/// <see cref="Rigidbody"/> (itself or an ancestor) it is part of that body, otherwise it is a static body of its own.
/// It stops colliding while the component or its object is disabled.
/// </summary>
public abstract class Collider : Component
{
    private static int _nextId;

    private bool _isTrigger;
    private float _friction = 0.4f;
    private float _bounciness;
    private Vector2 _offset;
    private Action<Transform>? _onMoved;

    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal readonly List<Fixture> Fixtures = new(1);
    /// <summary>Per fixture, one distance proxy per child, made once so overlap queries allocate nothing.</summary>
    internal readonly List<DistanceProxy[]> Proxies = new(1);
    internal Body? Body;
    internal bool OwnsBody;
    internal bool QueuedForRebuild;
    internal int BuiltLayer;
    internal Vector3 BuiltScale;
    internal Vector2 BuiltRelativePosition;
    internal float BuiltRelativeRotation;

    /// <summary>A trigger reports overlaps (trigger enter/stay/exit) and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => Set(ref _isTrigger, value);
    }

    public float Friction
    {
        get => _friction;
        set => Set(ref _friction, value);
    }

    /// <summary>Restitution: 0 stops dead, 1 bounces back at full speed.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set => Set(ref _bounciness, value);
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set => Set(ref _offset, value);
    }

    /// <summary>The body this collider is part of, or null for a static collider (or one not simulated yet).</summary>
    public Rigidbody? AttachedRigidbody { get; internal set; }

    /// <summary>Adds this collider's shapes, in its object's local space, to <paramref name="builder"/>.</summary>
    internal abstract void BuildShapes(ShapeBuilder builder);

    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (IsActiveAndEnabled) Runtime.Physics.Bodies.Queue(this);
    }

    protected internal override void OnEnabled()
    {
        _onMoved ??= OnTransformMoved;
        Transform.Moved += _onMoved;
        Runtime.Physics.Bodies.Queue(this);
    }

    protected internal override void OnDisabled()
    {
        if (_onMoved is not null) Transform.Moved -= _onMoved;
        Runtime.Physics.Bodies.Detach(this);
    }

    private void OnTransformMoved(Transform _) => Runtime.Physics.Bodies.ColliderMoved(this);
}
