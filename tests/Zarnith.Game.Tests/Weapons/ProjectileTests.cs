/*
 * Checks projectiles in an offline arena: what they hit or pass, who deals the damage, how rockets
 * explode, and how a flight ends. Fire takes a projectile from the arena's pool and prepares it,
 * Wall adds an obstacle, and stepping the arena moves everything. Results are read from the
 * characters' health, from destroyNow or the active state of the projectile, and from which effect
 * pool has an active copy. Expected damage comes from the shooter's starting weapon, not from
 * fixed numbers.
 */
using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Physics;
using Zarnith.Game.Tests.Character;

namespace Zarnith.Game.Tests.Weapons;

public class ProjectileTests
{
    private readonly OfflineArena _arena = new();

    /// <summary>
    /// The damage is full * (1 - distance / radius). For 0.75 of 1.5 with 25 that is 12.5, and for
    /// 0.5 of 2 with 18 it is 13.5; both halves go to the even neighbour, 12 and 14.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 80, 80)]     // full damage at the centre
    [InlineData(3f, 3f, 80, 0)]      // nothing at the edge
    [InlineData(0.75f, 1.5f, 25, 12)] // 12.5 -> 12
    [InlineData(0.5f, 2f, 18, 14)]   // 13.5 -> 14
    [InlineData(1.5f, 3f, 85, 42)]   // 42.5 -> 42
    public void ExplosionDamageFallsLinearlyAndRoundsHalvesToEven(float distance, float radius, int full, int expected) =>
        Assert.Equal(expected, ExplosionDamage.Falloff(distance, radius, full));

    /// <summary>
    /// Prepares a pooled projectile as a shot of the given character. Reset must follow each spawn,
    /// because a reused copy still carries the values of its last flight. A lifetime of 0 means no
    /// time limit.
    /// </summary>
    private Projectile Fire(PlayerController from, string pool, float rotation, float speed = 40f, float lifetime = 0f, float acceleration = 0f)
    {
        using var _ = _arena.Runtime.Enter();
        var p = _arena.Pooler.Spawn(pool, from.weaponHandler.Position, rotation)!.GetComponent<Projectile>()!;
        p.Reset(speed, acceleration, 1, lifetime, from.playerInstance, from.lastWeaponId, _arena.Pooler);
        // Makes the spawn point the start of the next movement check, so the place where the copy
        // was last used plays no part.
        p.RefreshLastPos();
        return p;
    }

    /// <summary>
    /// Half a unit thick and reaching from y = 0 to 4, so a level shot cannot pass over or under
    /// it.
    /// </summary>
    private GameObject Wall(float x)
    {
        using var _ = _arena.Runtime.Enter();
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(x, 2f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 4f);
        return wall;
    }

    [Fact]
    public void ABulletPassesItsShooterHitsTheFirstOtherCharacterOnceAndOnlyTheOwnersCopyHurts()
    {
        var shooter = _arena.Character(1, new Vector2(0, 0));
        var victim = _arena.Character(2, new Vector2(5, 0));
        var behind = _arena.Character(3, new Vector2(7, 0));
        // Start inside the shooter's own body, flying right.
        var bullet = Fire(shooter, "Bullet", 0f);
        bullet.Transform.Position = new Vector3(-0.3f, 0.8f, 0f);
        // Needed again after moving the bullet by hand, or the jump would count as part of its
        // flight.
        bullet.RefreshLastPos();
        _arena.Step(30);
        int rifle = shooter.character.data.startingWeapon!.damage;
        Assert.Equal(shooter.character.data.maxHealth, shooter.health);
        Assert.Equal(victim.character.data.maxHealth - rifle, victim.health);
        // The bullet ends at the first victim, so the character two units behind him is untouched.
        Assert.Equal(behind.character.data.maxHealth, behind.health);
        Assert.False(bullet.GameObject.ActiveSelf);

        // A copy of someone else's shot shows the hit but deals nothing.
        var foreign = new PlayerInstance(9, "Remote", isMine: false, bot: false, 0, new Cosmetics(-1, -1), null);
        var copy = Fire(shooter, "Bullet", 0f);
        // The second Reset replaces the shooter as owner with a player who is not local; the
        // bullet still flies from the same place at the same victim.
        copy.Reset(40f, 0f, 1, 0f, foreign, -1, _arena.Pooler);
        Assert.False(copy.thisIsMine);
        _arena.Step(30);
        // Still one rifle hit below the maximum: the second bullet took nothing.
        Assert.Equal(victim.character.data.maxHealth - rifle, victim.health);
    }

    [Fact]
    public void WallsStopBulletsAndPickupsAndPortalsDoNot()
    {
        var shooter = _arena.Character(1, new Vector2(0, 0));
        var victim = _arena.Character(2, new Vector2(8, 0));
        var portal = Wall(3f);
        portal.Tag = "Portal";
        // A portal here is a wall that is tagged and made a trigger, standing between the shooter
        // and the victim at 8.
        portal.GetComponent<BoxCollider>()!.IsTrigger = true;
        var bullet = Fire(shooter, "Bullet", 0f);
        _arena.Step(30);
        Assert.True(bullet.shot); // the portal counted as contact, but the bullet flew on
        Assert.True(victim.health < victim.character.data.maxHealth);

        // Read after the first hit, so the last check measures only the shot at the new wall.
        int health = victim.health;
        Wall(5f);
        Fire(shooter, "Bullet", 0f);
        _arena.Step(8); // the wall effect shows for 0.3 s
        Assert.Contains(_arena.Pooler.pools.First(p => p.poolName == "ObstacleHit").pooledObjects, o => o.ActiveSelf);
        _arena.Step(30);
        Assert.Equal(health, victim.health);
    }

    [Fact]
    public void AProtectedCharacterShowsTheShieldAndTakesNothing()
    {
        var shooter = _arena.Character(1, new Vector2(0, 0));
        var victim = _arena.Character(2, new Vector2(5, 0));
        // Fresh characters count as protected while their counter is below this duration; the
        // shooter's counter is set level with it, so only the victim is covered.
        _arena.Manager.invulnerabilityDuration = 10f;
        shooter.curInvulnerability = 10f;
        var bullet = Fire(shooter, "Bullet", 0f);
        _arena.Step(20);
        Assert.Equal(victim.character.data.maxHealth, victim.health);
        // The shield uses the bullet up even though no damage is dealt.
        Assert.True(bullet.destroyNow);
        Assert.Contains(_arena.Pooler.pools.First(p => p.poolName == "ShieldHit").pooledObjects, o => o.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARocketExplodesWithFalloffFromTheStartingWeaponAndHurtsItsShooterOnlyWhenAllowed(bool allowHurtingSelf)
    {
        _arena.Manager.allowHurtingSelf = allowHurtingSelf;
        var shooter = _arena.Character(1, new Vector2(0, 0));
        var near = _arena.Character(2, new Vector2(3f, 0));
        Wall(2f);
        // The rocket meets the near face of the wall at x = 1.75. The character at 3 stands behind
        // the wall and is hurt all the same, and the shooter at 0 is within the blast too.
        var rocket = Fire(shooter, "Rocket", 0f, speed: 20f);
        _arena.Step(20);
        Assert.True(rocket.destroyNow);
        // A negative id names a starting weapon: character 0's rifle.
        int full = shooter.character.data.startingWeapon!.damage;
        int taken = near.character.data.maxHealth - near.health;
        Assert.InRange(taken, 1, full - 1);
        // The blast reaches the shooter in both cases, so allowHurtingSelf alone decides whether
        // he loses health.
        Assert.Equal(allowHurtingSelf, shooter.health < shooter.character.data.maxHealth);
        Assert.Contains(_arena.Pooler.pools.First(p => p.poolName == "Explosion").pooledObjects, o => o.ActiveSelf);
    }

    [Fact]
    public void WithNoLifetimeAProjectileFliesUntilItLeavesTheMapSilently()
    {
        var shooter = _arena.Character(1, new Vector2(0, 0));
        // Small bounds bring the edge near: after 5 steps the bullet is still inside, after 25 it
        // is out.
        _arena.Map.bounds = new Vector2(10, 10);
        var bullet = Fire(shooter, "Bullet", 90f); // straight up
        _arena.Step(5);
        Assert.False(bullet.destroyNow);
        _arena.Step(20);
        Assert.True(bullet.destroyNow);
        // Leaving the map shows no hit effect, unlike a wall or the end of a lifetime.
        Assert.DoesNotContain(_arena.Pooler.pools.First(p => p.poolName == "ObstacleHit").pooledObjects, o => o.ActiveSelf);
    }

    [Fact]
    public void KeepVelocityAboveZeroHoldsABrakingProjectileInPlaceUntilItsLifetimeEnds()
    {
        var shooter = _arena.Character(1, new Vector2(0, 0));
        var p = Fire(shooter, "Pellet", 90f, speed: 5f, lifetime: 2f, acceleration: -20f);
        p.keepVelocityAboveZero = true;
        _arena.Step(30);
        // From 5 at -20 per second the speed is used up after 0.25 s; it is then held at exactly 0
        // instead of turning negative and flying back.
        Assert.Equal(0f, p.curSpeed);
        float y = p.Transform.Position.Y;
        _arena.Step(10);
        Assert.Equal(y, p.Transform.Position.Y);
        _arena.Step(65);
        Assert.True(p.destroyNow);
        Assert.Contains(_arena.Pooler.pools.First(pool => pool.poolName == "ObstacleHit").pooledObjects, o => o.ActiveSelf);

        // Reused from the pool, it starts its lifetime from 0.
        var again = Fire(shooter, "Pellet", 90f, lifetime: 2f);
        Assert.Equal(0f, again.curLifetime);
        Assert.False(again.destroyNow);
    }
}
