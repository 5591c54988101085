using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Zarnith.Engine.Core;
using Transform = Zarnith.Engine.Core.Transform;

namespace Zarnith.Engine.Physics;

public enum RigidbodyType
{
    /// <summary>Moved by forces, gravity and contacts.</summary>
    Dynamic,
    /// <summary>
    /// Moved only by its velocity or <see cref="Rigidbody.MovePosition"/>; pushes dynamic bodies. It touches only
    /// dynamic bodies: no contacts or trigger calls with static colliders or other kinematic bodies.
    /// </summary>
    Kinematic,
    /// <summary>Never moves by itself.</summary>
    Static,
}

/// <summary>
/// Puts its object under physics: colliders on the object and on its children become parts of this body. After
/// each physics step the body's pose is written to the transform; a position or rotation written to the
/// transform (or to <see cref="Position"/>) moves the body there at once, as a teleport.
/// </summary>
public sealed class Rigidbody : Component
{
    private RigidbodyType _type;
    private float _mass = 1f;
    private bool _freezeRotation;
    private bool _simulated = true;
    private Vector2 _velocity;
    private float _angularVelocity;
    private Action<Transform>? _onMoved;
    private Vector2? _moveTarget;

    internal Body? Body { get; private set; }

    public RigidbodyType BodyType
    {
        get => _type;
        set
        {
            _type = value;
            if (Body is null) return;
            Body.BodyType = ToAether(value);
            ApplyMass();
        }
    }

    /// <summary>Total mass, whatever the size of the colliders.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive.");
            ApplyMass();
        }
    }

    /// <summary>Multiplies the world's gravity for this body (0: no gravity).</summary>
    public float GravityScale { get; set; } = 1f;

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (Body is null) return;
            Body.FixedRotation = value;
            ApplyMass();
        }
    }

    /// <summary>While false the body and its colliders take no part in the simulation or in queries.</summary>
    public bool Simulated
    {
        get => _simulated;
        set
        {
            _simulated = value;
            if (Body is not null) Body.Enabled = value;
        }
    }

    public Vector2 Velocity
    {
        get => Body is null ? _velocity : Body.LinearVelocity.ToNumerics();
        set
        {
            _velocity = value;
            if (Body is not null) Body.LinearVelocity = value.ToAether();
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Body is null ? _angularVelocity : Body.AngularVelocity * Angles.RadiansToDegrees;
        set
        {
            _angularVelocity = value;
            if (Body is not null) Body.AngularVelocity = value * Angles.DegreesToRadians;
        }
    }

    /// <summary>World position of the body; setting it teleports the body and its object.</summary>
    public Vector2 Position
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
        set => Transform.Position = new Vector3(value, Transform.Position.Z);
    }

    /// <summary>World rotation in degrees; setting it teleports.</summary>
    public float Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>Moves the body to <paramref name="position"/> during the next physics step, pushing what is in the way.</summary>
    public void MovePosition(Vector2 position) => _moveTarget = position;

    // Forces and impulses act on a body in the world; before the component is first enabled there is none.

    /// <summary>An instant change of momentum (mass times velocity change).</summary>
    public void AddImpulse(Vector2 impulse) => Body?.ApplyLinearImpulse(impulse.ToAether());

    protected internal override void OnEnabled()
    {
        var p = Transform.Position;
        var body = Runtime.Physics.Bodies.CreateBody(new Vector2(p.X, p.Y), Transform.Rotation, ToAether(_type));
        body.Tag = this;
        body.FixedRotation = _freezeRotation;
        body.LinearVelocity = _velocity.ToAether();
        body.AngularVelocity = _angularVelocity * Angles.DegreesToRadians;
        body.Enabled = _simulated;
        Body = body;
        _onMoved ??= OnTransformMoved;
        Transform.Moved += _onMoved;
        Runtime.Physics.Bodies.AddRigidbody(this);
    }

    protected internal override void OnDisabled()
    {
        if (Body is null) return;
        _velocity = Body.LinearVelocity.ToNumerics();
        _angularVelocity = Body.AngularVelocity * Angles.RadiansToDegrees;
        if (_onMoved is not null) Transform.Moved -= _onMoved;
        Runtime.Physics.Bodies.RemoveRigidbody(this);
        Body = null;
        _moveTarget = null;
    }

    /// <summary>Total mass is ours to choose: scale what the shapes' areas gave.</summary>
    internal void ApplyMass()
    {
        if (Body is null || _type != RigidbodyType.Dynamic) return;
        Body.ResetMassData();
        float areaMass = Body.Mass;
        float inertia = Body.Inertia;
        Body.Mass = _mass;
        if (!_freezeRotation && areaMass > 0f && inertia > 0f) Body.Inertia = inertia * _mass / areaMass;
    }

    /// <summary>Before a step: gravity and a pending move become velocity.</summary>
    internal void BeforeStep(Vector2 gravity, float dt)
    {
        var body = Body!;
        if (_moveTarget is { } target)
        {
            _velocity = body.LinearVelocity.ToNumerics();
            body.LinearVelocity = ((target - body.Position.ToNumerics()) / dt).ToAether();
            return;
        }
        if (_type == RigidbodyType.Dynamic && body.Awake && GravityScale != 0f)
            body.LinearVelocity += (gravity * (GravityScale * dt)).ToAether();
    }

    /// <summary>After a step: the pose goes to the transform, and a finished move gives back the old velocity.</summary>
    internal void AfterStep()
    {
        var body = Body!;
        if (_moveTarget is not null)
        {
            body.LinearVelocity = _velocity.ToAether();
            _moveTarget = null;
        }
        if (_type == RigidbodyType.Static || !body.Awake) return;
        var p = body.Position;
        var t = Transform;
        t.Position = new Vector3(p.X, p.Y, t.Position.Z);
        if (!_freezeRotation) t.Rotation = body.Rotation * Angles.RadiansToDegrees;
    }

    private void OnTransformMoved(Transform _) => Runtime.Physics.Bodies.RigidbodyMoved(this);

    private static BodyType ToAether(RigidbodyType type) => type switch
    {
        RigidbodyType.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };
}
