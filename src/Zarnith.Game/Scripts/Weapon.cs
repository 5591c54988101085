using System.Numerics;
using Zarnith.Engine.Audio;
using Zarnith.Engine.Core;
using Zarnith.Engine.Rendering;

namespace Zarnith;

/// <summary>
/// A gun held by a character. Only the owning peer decides when it fires (trigger, rate of fire, ammunition) and
/// asks every peer to fire through the character's shot RPC; each peer then flies its own pooled projectiles.
/// </summary>
public sealed class Weapon : Component
{
    private const float RecoilRecovery = 16f;

    public int damage;
    public int ammo;
    public float rateOfFire;
    public int numberOfProjectilesPerShot = 1;
    public float projectileSpeed = 36f;
    public float projectileAcceleration;
    public float spread;
    public float sightRange = 3f;
    public float kickbackAmount = 0.1f;
    public float projectileLifetime;
    public AudioClip[] shoot = [];
    public AudioClip[] dry = [];
    public Sprite? hudIcon;
    public GameObject? muzzleFlash;
    public Transform? shootPoint;
    public SpriteRenderer? spriteRenderer;
    public string projectile = "";

    public PlayerController? owner;
    public int curAmmo;
    public float curFR;
    private bool _doneDrySound;

    /// <summary>The recipe this gun is made from; a character instantiates it under its weapon handler.</summary>
    public Template? template { get; internal set; }

    protected override void OnEnabled() => muzzleFlash?.SetActive(false);

    protected override void OnStart()
    {
        curAmmo = ammo;
        curFR = 1f;
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        var gm = GameManager.instance;
        if (owner is not null && !(gm?.isGameOver ?? false) && !(gm?.ui?.isMenuShown ?? false) && owner.isOwnedHere) UpdateTrigger(dt);
        var local = Transform.LocalPosition;
        if (local != Vector3.Zero) Transform.LocalPosition = Vector3.Lerp(local, Vector3.Zero, Math.Clamp(dt * RecoilRecovery, 0f, 1f));
    }

    internal void UpdateTrigger(float dt)
    {
        if (curFR < 1f) curFR += dt * rateOfFire;
        if (!owner!.shooting)
        {
            if (curAmmo < 0) curAmmo = 0;
            _doneDrySound = false;
            return;
        }
        if (curFR < 1f) return;
        curFR = 0f;
        if (curAmmo <= 0)
        {
            curAmmo = 0;
            if (!_doneDrySound)
            {
                if (dry.Length > 0) owner.aus?.PlayOneShot(dry[Runtime.Random.Range(0, dry.Length)]);
                _doneDrySound = true;
            }
        }
        else
        {
            owner.OwnerShootCommand();
        }
    }

    /// <summary>Fires one shot on this peer: pooled projectiles fanned over the spread, recoil, muzzle flash.</summary>
    public void Shoot()
    {
        curAmmo--;
        if (shoot.Length > 0) owner?.aus?.PlayOneShot(shoot[Runtime.Random.Range(0, shoot.Length)]);
        var pooler = GameManager.instance?.pooler;
        if (pooler is not null && owner is not null)
        {
            int n = Math.Max(1, numberOfProjectilesPerShot);
            int xDir = owner.Transform.LocalScale.X < 0 ? -1 : 1;
            Vector3 origin = Muzzle();
            float rotation = Transform.Rotation;
            for (int i = 0; i < numberOfProjectilesPerShot; i++)
            {
                var obj = pooler.Spawn(projectile, origin, rotation);
                var p = obj?.GetComponent<Projectile>();
                if (p is null) continue;
                p.Reset(projectileSpeed, projectileAcceleration, xDir, projectileLifetime, owner.playerInstance, owner.lastWeaponId, pooler);
                p.RefreshLastPos();
                p.Transform.LocalRotation += SpreadOffset(i, n, spread);
            }
        }
        Transform.LocalPosition = new Vector3(-kickbackAmount, 0f, 0f);
        if (muzzleFlash is not null)
        {
            muzzleFlash.SetActive(false);
            muzzleFlash.SetActive(true);
        }
    }

    /// <summary>Degrees added to projectile i of n: the middle of its slice of the fan from -spread to +spread.</summary>
    public static float SpreadOffset(int i, int n, float spread) => (i + 0.5f) * (2f * spread / n) - spread;

    private Vector3 Muzzle() => shootPoint?.Position ?? Transform.Position;
}
