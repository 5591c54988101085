/*
 * Moves a pooled projectile and finds its hits by sweeping the stretch covered since the previous
 * frame. Reset loads the start values; each OnUpdate then moves the object, ages it, runs CheckHit
 * from lastPos to the new position, refreshes lastPos and checks the map bounds. An end is only
 * flagged through destroyNow, and later updates hide the sprite, wait out curDestroyDelay and
 * deactivate the object. Effects play on every copy, while thisIsMine gates the damage calls.
 */
using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Physics;

namespace Zarnith;

/// <summary>
/// One pooled bullet or rocket, flown locally on every peer with the same start values. It ends on the first
/// character, shield or wall it crosses, at its lifetime or outside the map; only the copy on the shooter's
/// owning peer deals damage.
/// </summary>
public sealed class Projectile : Component
{
    private const string PlayerTag = "Player";
    private const string PickupTag = "Pickup";
    private const string PortalTag = "Portal";

    /// <summary>
    /// At 0 or below the sweep is a thin ray instead of a circle.
    /// </summary>
    public float hitRadius;
    public bool alwaysFaceMoveDirection;
    public bool keepVelocityAboveZero;
    public float explosionRadius;
    public float destroyDelay;
    public GameObject? spriteObj;
    public string bodyHitVFX = "";
    public string explosionVFX = "";
    public string obstacleHitVFX = "";
    public string shieldHitVFX = "";

    public float speed;
    public float curAcceleration;
    public float lifetime;
    public int xDir = 1;
    /// <summary>
    /// Signed speed along the object's right axis: speed 10 with xDir -1 starts at -10.
    /// </summary>
    public float curSpeed;
    public PlayerInstance? owner;
    public int weaponId;
    public ObjectPooler? pooler;
    public bool thisIsMine;
    public Vector2 lastPos;
    public float curLifetime;
    public float curDestroyDelay;
    public bool destroyNow;
    /// <summary>
    /// False until the sweep first meets something other than the shooter's own character.
    /// </summary>
    public bool shot;

    private readonly List<Collider> _overlaps = new(16);
    private readonly List<RaycastHit> _rayHits = new(8);

    /// <summary>Starts a new flight; called by the gun right after taking the object from its pool.</summary>
    public void Reset(float projSpeed, float acceleration, int xDirection, float projectileLifetime, PlayerInstance? from, int idOfWeapon, ObjectPooler? objectPooler)
    {
        speed = projSpeed;
        curAcceleration = acceleration;
        lifetime = projectileLifetime;
        xDir = xDirection;
        weaponId = idOfWeapon;
        pooler = objectPooler;
        owner = from;
        curSpeed = xDirection * projSpeed;
        // A bot's projectile belongs to the master client, so its damage is dealt there. Without a
        // shooter this stays false and no damage is dealt.
        thisIsMine = from is not null && (from.isMine || (from.isBot && NetworkRole.IsMasterClient(Runtime)));
        destroyNow = false;
        shot = false;
        curDestroyDelay = destroyDelay;
        curLifetime = 0f;
        spriteObj?.SetActive(true);
        Transform.LocalScale = new Vector3(xDirection, 1f, 1f);
        // The object must already stand at its start position: a lastPos left from the previous
        // flight would make the first sweep run from there.
        RefreshLastPos();
    }

    public void RefreshLastPos()
    {
        var p = Transform.Position;
        lastPos = new Vector2(p.X, p.Y);
    }

    protected override void OnStart() => RefreshLastPos();

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        // Ending takes several updates: the sprite vanishes first, the object stays active for the
        // delay, and only then is it deactivated.
        if (destroyNow)
        {
            spriteObj?.SetActive(false);
            if (curDestroyDelay > 0f) curDestroyDelay -= dt;
            else GameObject.SetActive(false);
            return;
        }

        // Acceleration acts along the firing direction, so a negative value brakes both ways: xDir
        // -1, speed 10 and acceleration -20 go from -10 to 0 in half a second. After that the
        // projectile would fly backwards, unless keepVelocityAboveZero holds it at 0.
        curSpeed += curAcceleration * xDir * dt;
        if (keepVelocityAboveZero && curSpeed * xDir < 0f) curSpeed = 0f;

        var right = Transform.Right;
        Transform.Position += new Vector3(right.X, right.Y, 0f) * (curSpeed * dt);

        if (alwaysFaceMoveDirection)
        {
            float face = curSpeed * xDir >= 0f ? xDir : -xDir;
            Transform.LocalScale = new Vector3(face, 1f, 1f);
        }

        // A lifetime of 0 or less sets no time limit. Expiry plays the obstacle effect without
        // exploding, and destroyNow then stops CheckHit from dealing damage in the same update.
        if (lifetime > 0f)
        {
            if (curLifetime < lifetime)
            {
                curLifetime += dt;
            }
            else
            {
                SpawnOriented(obstacleHitVFX, Transform.Position);
                lifetime = 0f;
                curLifetime = 0f;
                destroyNow = true;
            }
        }

        CheckHit();
        RefreshLastPos();
        CheckBounds();
    }

    /// <summary>
    /// Sweeping the path instead of testing the end point catches thin targets: at speed 30 and
    /// 0.02 s a frame, the projectile jumps 0.6 units.
    /// </summary>
    private void CheckHit()
    {
        var p = Transform.Position;
        var now = new Vector2(p.X, p.Y);
        var delta = now - lastPos;
        float distance = delta.Length();
        RaycastHit? hit = null;
        // Without movement there is no direction, and dividing by the distance would give NaN.
        if (distance > 0f)
        {
            var dir = delta / distance;
            hit = hitRadius > 0f
                ? Runtime.Physics.CircleCast(lastPos, hitRadius, dir, distance, Layers.Everything)
                : Runtime.Physics.Raycast(lastPos, dir, distance, Layers.Everything);
        }

        // Lets the projectile leave the shooter's collider before anything counts, which also
        // keeps a rocket from exploding on its own shooter at launch.
        if (!shot)
        {
            if (hit is null) return;
            var h = hit.Value;
            if (h.Collider.GameObject.CompareTag(PlayerTag) && IsShooter(h.Collider.GetComponentInParent<PlayerController>())) return;
            shot = true;
        }

        if (hit is null || destroyNow) return;
        var hitInfo = hit.Value;
        var hitObj = hitInfo.Collider.GameObject;
        if (hitObj.CompareTag(PickupTag) || hitObj.CompareTag(PortalTag)) return;
        var at = new Vector3(hitInfo.Point.X, hitInfo.Point.Y, 0f);

        if (explosionRadius > 0f)
        {
            if (thisIsMine) Explode();
            pooler?.Spawn(explosionVFX, at);
            destroyNow = true;
            return;
        }

        // The collider may sit on a child object, so the controller is looked up through its
        // parents.
        var victim = hitObj.CompareTag(PlayerTag) ? hitInfo.Collider.GetComponentInParent<PlayerController>() : null;
        if (victim is null)
        {
            SpawnOriented(obstacleHitVFX, at);
            destroyNow = true;
            return;
        }
        if (IsShooter(victim)) return;
        if (victim.invulnerable)
        {
            pooler?.Spawn(shieldHitVFX, at);
            destroyNow = true;
            return;
        }
        // With true the second argument is the weapon's id; Explode passes false with a computed
        // amount.
        if (thisIsMine && owner is not null) victim.ApplyDamage(owner.playerID, weaponId, true);
        pooler?.Spawn(bodyHitVFX, at);
        destroyNow = true;
    }

    /// <summary>Damage falls linearly from the full weapon damage at the centre to 0 at the radius; walls do not shield.</summary>
    private void Explode()
    {
        var p = Transform.Position;
        var centre = new Vector2(p.X, p.Y);
        _overlaps.Clear();
        Runtime.Physics.OverlapCircleAll(centre, explosionRadius, _overlaps, Layers.Everything);
        var gm = GameManager.instance;
        for (int i = 0; i < _overlaps.Count; i++)
        {
            // The blast is centred on the projectile's current position, not on the hit point.
            var col = _overlaps[i];
            if (!col.GameObject.CompareTag(PlayerTag)) continue;
            var target = col.GetComponent<PlayerController>();
            if (target is null) continue;
            if (IsShooter(target) && !(gm?.allowHurtingSelf ?? false)) continue;
            if (target.invulnerable || target.isDead) continue;
            int amount = ExplosionDamage.AtCollider(Runtime.Physics, _rayHits, centre, col, explosionRadius, target.WeaponDamage(weaponId));
            if (amount >= 0 && owner is not null) target.ApplyDamage(owner.playerID, amount, false);
        }
    }

    private bool IsShooter(PlayerController? pc) => pc?.playerInstance is { } pi && owner is not null && pi.playerID == owner.playerID;

    private void SpawnOriented(string pool, Vector3 at)
    {
        var fx = pooler?.Spawn(pool, at, OrientedRotation());
        if (fx is not null) fx.Transform.LocalScale = new Vector3(Transform.LocalScale.X, 1f, 1f);
    }

    // A flipped projectile hands its effect the mirrored angle.
    private float OrientedRotation() => Transform.LocalScale.X < 0 ? -Transform.Rotation : Transform.Rotation;

    private void CheckBounds()
    {
        // bounds holds half sizes around boundOffset: offset 2 and bounds 10 allow X from -8 to
        // 12. Leaving ends the flight without an effect, and without an active map there is no
        // limit.
        var map = GameManager.instance?.getActiveMap;
        if (map is null) return;
        var p = Transform.Position;
        if (p.X > map.boundOffset.X + map.bounds.X || p.X < map.boundOffset.X - map.bounds.X ||
            p.Y > map.boundOffset.Y + map.bounds.Y || p.Y < map.boundOffset.Y - map.bounds.Y)
            destroyNow = true;
    }
}
