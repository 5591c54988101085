using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Physics;

namespace Zarnith;

/// <summary>
/// The body of a character: turns horizontal input into velocity, jumps, and finds out every frame whether the
/// character stands on ground. Only the owning peer (<see cref="isMine"/>) simulates; copies are placed from outside.
/// </summary>
public sealed class MovementController : Component
{
    private const string JumpPadTag = "JumpPad";
    private const string PortalTag = "Portal";
    private const float CopyMass = 1000f;
    /// <summary><see cref="moveSpeed"/> counts tenths of a unit per second; the bots' jump planning divides by it too.</summary>
    public const float MoveSpeedScale = 10f;

    public float groundCheckerRadius;
    public Vector2 groundCheckerOffset;
    public float moveSpeed;
    public float jumpForce;
    public bool isMine;
    /// <summary>Last horizontal input, -1 … 1; written by the character every frame.</summary>
    public float inputX;

    private Rigidbody? _rg;
    private Vector2 _m;
    private readonly List<Collider> _overlaps = new(8);
    private bool _pinnedAsCopy;
    private float _ownMass;
    private float _ownGravityScale;

    public bool allowJump { get; private set; }
    public bool isGrounded { get; private set; }
    public Vector2 movement => _m;
    public bool hasBody => _rg is { IsDestroyed: false };

    /// <summary>The body's own gravity scale, also on a copy whose body is held still here.</summary>
    public float gravityScale => _pinnedAsCopy ? _ownGravityScale : _rg?.GravityScale ?? 0f;

    public Vector2 velocity
    {
        get => hasBody ? _rg!.Velocity : Vector2.Zero;
        set { if (hasBody) _rg!.Velocity = value; }
    }

    public Vector2 position
    {
        get => hasBody ? _rg!.Position : Vector2.Zero;
        set { if (hasBody) _rg!.Position = value; }
    }

    protected override void OnCreate() => _rg ??= GetComponent<Rigidbody>();

    public void InputMovement(float x) => inputX = x;

    /// <summary>Take-off; the caller decides whether a jump is allowed.</summary>
    public void Jump()
    {
        if (!hasBody) return;
        _rg!.Velocity = new Vector2(_rg.Velocity.X, jumpForce);
        allowJump = false;
    }

    /// <summary>Removes this component and the body at the end of the frame (death, menu preview).</summary>
    public void DestroyBody()
    {
        _rg?.DestroySelf();
        _rg = null;
        DestroySelf();
    }

    protected override void OnUpdate()
    {
        UpdateMovementValue(Time.DeltaTime);
        CheckGround();
    }

    protected override void OnFixedUpdate()
    {
        if (!isMine || !hasBody) return;
        _rg!.Velocity = new Vector2(_m.X * moveSpeed / MoveSpeedScale, _rg.Velocity.Y);
    }

    internal void UpdateMovementValue(float deltaTime)
    {
        if (isMine)
        {
            if (_pinnedAsCopy) Unpin();
            if (isGrounded)
            {
                _m.X = inputX;
            }
            else
            {
                // Air control: held input applies almost fully, released input decays to 0 at 1 unit per second.
                float start = inputX != 0f ? inputX : _m.X;
                _m.X = MathF.Abs(start) <= deltaTime ? 0f : start - MathF.Sign(start) * deltaTime;
            }
        }
        else if (hasBody)
        {
            // Copies are placed by replication; local physics must neither drop nor push them.
            if (!_pinnedAsCopy)
            {
                _ownMass = _rg!.Mass;
                _ownGravityScale = _rg.GravityScale;
                _pinnedAsCopy = true;
            }
            _rg!.Mass = CopyMass;
            _rg.GravityScale = 0f;
        }
    }

    /// <summary>This peer took control of a copy (a new master client and its bots): the body falls and weighs again.</summary>
    private void Unpin()
    {
        _pinnedAsCopy = false;
        if (!hasBody) return;
        _rg!.Mass = _ownMass;
        _rg.GravityScale = _ownGravityScale;
    }

    private void CheckGround()
    {
        allowJump = true;
        isGrounded = false;
        var p = Transform.Position;
        var centre = new Vector2(p.X + groundCheckerOffset.X, p.Y + groundCheckerOffset.Y);
        _overlaps.Clear();
        Runtime.Physics.OverlapCircleAll(centre, groundCheckerRadius, _overlaps, Layers.Everything);
        for (int i = 0; i < _overlaps.Count; i++)
        {
            var c = _overlaps[i];
            var obj = c.GameObject;
            if (obj.CompareTag(JumpPadTag)) allowJump = false;
            if (obj != GameObject && !c.IsTrigger && !obj.CompareTag(PortalTag)) isGrounded = true;
        }
    }
}
