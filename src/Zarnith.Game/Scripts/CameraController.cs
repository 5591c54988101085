using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Rendering;

namespace Zarnith;

/// <summary>
/// Moves the match camera late in every frame: follows the local character, leads toward its aim by the held
/// gun's range, zooms out with speed and range, shakes on demand and keeps the view inside the active map.
/// Sits on a rig whose child is the camera: the rig follows, the child shakes.
/// </summary>
public sealed class CameraController : Component
{
    private const float ShakeRate = 40f;
    private const float WeaponZoomFactor = 0.4f;

    public float xFollowSpeed = 7f;
    public float yFollowSpeed = 7f;
    public Vector2 followOffset;
    public float normalZoom;
    public float noPlayerZoom;
    public float zoomChangeFactor;
    public float zoomSpeed;
    public float shakeDamping = 1f;
    public Camera? theCamera;
    public PlayerController? target;
    public GameManager? gm;

    public float zPos;
    public Vector3 curPos;
    public float camWidth;
    public float camHeight;
    public Vector3 lastPlayerPos;
    public Vector3 lastMousePos;
    public Vector3 initCamPos;
    public float shakeAmount;
    public float curShakeDur;

    /// <summary>Starts a shake; a new one replaces the current one.</summary>
    public void DoShake(float amount, float duration)
    {
        shakeAmount = amount;
        curShakeDur = duration;
    }

    protected override void OnEnabled()
    {
        if (theCamera is not null) initCamPos = theCamera.Transform.LocalPosition;
    }

    protected override void OnStart()
    {
        zPos = Transform.Position.Z;
        curPos = Transform.Position;
    }

    protected override void OnLateUpdate()
    {
        if (theCamera is null) return;
        if (target is not null && (target.IsDestroyed || target.isDead))
        {
            target = null;
            return;
        }
        bool started = gm?.gameStarted ?? false;
        bool countdownBegun = gm?.countdownStarted ?? false;
        var weapon = target?.curWeapon;
        if (target is not null)
        {
            lastPlayerPos = target.Transform.Position;
            lastMousePos = target.mousePos;
        }
        var p = target is not null ? target.Transform.Position : lastPlayerPos;
        var l = target is null ? lastMousePos : started ? target.mousePos : target.Transform.Position;
        float dt = Time.DeltaTime;

        camHeight = 2f * theCamera.Size;
        camWidth = camHeight * theCamera.Aspect;

        float speed = target?.movementController.velocity.Length() ?? 0f;
        float zoom = ZoomGoal(target is not null, started, countdownBegun, speed, weapon?.sightRange ?? 0f);
        theCamera.Size += (zoom - theCamera.Size) * Math.Clamp(dt * zoomSpeed, 0f, 1f);

        Shake(dt);

        if (countdownBegun)
        {
            var goal = FollowGoal(p, l, weapon is not null ? weapon.sightRange : 1f, followOffset);
            curPos.X += (goal.X - curPos.X) * Math.Clamp(dt * xFollowSpeed, 0f, 1f);
            curPos.Y += (goal.Y - curPos.Y) * Math.Clamp(dt * yFollowSpeed, 0f, 1f);
            curPos.Z = zPos;
            Transform.Position = curPos;
        }

        if (gm?.getActiveMap is { } map)
            Transform.Position = ClampToMap(Transform.Position, map.bounds, map.boundOffset, camWidth, camHeight, zPos);
    }

    /// <summary>The orthographic size the camera settles on.</summary>
    public float ZoomGoal(bool hasTarget, bool started, bool countdownBegun, float speed, float sightRange)
    {
        if (!countdownBegun || !hasTarget) return noPlayerZoom;
        return started ? normalZoom + zoomChangeFactor * speed + WeaponZoomFactor * sightRange : normalZoom;
    }

    /// <summary>
    /// The point followed: the player point led by <paramref name="lead"/> toward the look point. The direction is
    /// taken in 3D, so a look point at another depth shortens the lead.
    /// </summary>
    public static Vector2 FollowGoal(Vector3 player, Vector3 look, float lead, Vector2 offset)
    {
        var v = look - player;
        float length = v.Length();
        var d = length <= Helper.Epsilon ? Vector3.Zero : v / length;
        return new Vector2(player.X + lead * d.X + offset.X, player.Y + lead * d.Y + offset.Y);
    }

    /// <summary>Keeps the view inside the map; when the view is larger than the map the lower bound wins.</summary>
    public static Vector3 ClampToMap(Vector3 position, Vector2 bounds, Vector2 boundOffset, float camWidth, float camHeight, float z)
    {
        float hx = bounds.X - camWidth / 2f;
        float hy = bounds.Y - camHeight / 2f;
        float x = MathF.Max(MathF.Min(position.X, boundOffset.X + hx), boundOffset.X - hx);
        float y = MathF.Max(MathF.Min(position.Y, boundOffset.Y + hy), boundOffset.Y - hy);
        return new Vector3(x, y, z);
    }

    private void Shake(float dt)
    {
        var cam = theCamera!.Transform;
        if (curShakeDur > 0f)
        {
            curShakeDur -= dt * shakeDamping;
            var goal = initCamPos + InsideUnitSphere() * shakeAmount;
            float t = Math.Clamp(dt * shakeAmount * ShakeRate, 0f, 1f);
            var local = cam.LocalPosition;
            cam.LocalPosition = new Vector3(
                local.X + (goal.X - local.X) * t,
                local.Y + (goal.Y - local.Y) * t,
                local.Z - local.Z * t);
        }
        else
        {
            cam.LocalPosition = initCamPos;
        }
    }

    private Vector3 InsideUnitSphere()
    {
        var random = Runtime.Random;
        while (true)
        {
            var r = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            if (r.LengthSquared() <= 1f) return r;
        }
    }
}
