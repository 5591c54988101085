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

    /// <summary>True when the shape is its own mirror image about its centre on both axes (a box, a circle).</summary>
    internal virtual bool IsMirrorSymmetric => false;

    /// <summary>
    /// True when the fixtures built at <see cref="BuiltScale"/> still fit at <paramref name="scale"/>: only signs
    /// changed (a character turning round) and the shape, centred on each flipped axis, is its own mirror image.
    /// </summary>
    internal bool FitsFlippedScale(Vector3 scale)
    {
        var built = BuiltScale;
        if (!IsMirrorSymmetric || MathF.Abs(scale.X) != MathF.Abs(built.X) || MathF.Abs(scale.Y) != MathF.Abs(built.Y) || MathF.Abs(scale.Z) != MathF.Abs(built.Z)) return false;
        bool flippedX = scale.X != built.X, flippedY = scale.Y != built.Y;
        return (!flippedX || _offset.X == 0f) && (!flippedY || _offset.Y == 0f);
    }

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
