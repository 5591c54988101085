/*
 * Checks grenades and melee strikes in an offline arena without a network: bounce sounds, fuse,
 * blast falloff, protected and dead targets, the reach of the melee box and its cooldown. Each
 * test places numbered characters on the arena floor, acts inside the runtime's scope, steps the
 * arena and compares health with the maximum. Grenades come from the Grenade helper, which makes
 * them from the combat template. The arena is a field, and xUnit builds a new class instance for
 * each test case, so no state carries over.
 */
using System.Numerics;
using Zarnith.Content.Templates;
using Zarnith.Engine.Core;
using Zarnith.Game.Tests.Character;

namespace Zarnith.Game.Tests.Weapons;

public class GrenadeAndMeleeTests
{
    private readonly OfflineArena _arena = new();

    /// <summary>
    /// Sets the fuse before the first step, so no time runs on the template's delay, and the owner
    /// only after it. Without a fuse argument the template's delay stays.
    /// </summary>
    private GrenadeController Grenade(Vector2 at, PlayerInstance thrower, float? fuse = null)
    {
        GrenadeController grenade;
        using (_arena.Runtime.Enter())
            grenade = _arena.Runtime.Templates.Instantiate(CombatContent.GrenadeTemplateName, new Vector3(at, 0f))!.GetComponent<GrenadeController>()!;
        if (fuse is { } f) grenade.delay = f;
        _arena.Step();
        grenade.owner = thrower;
        return grenade;
    }

    /// <summary>
    /// Counts root objects by name, so it sees an effect only while that effect is still in the
    /// scene.
    /// </summary>
    private int ExplosionEffects() => _arena.Runtime.Scenes.ActiveScene.Roots.Count(o => o.Name == "Effect.GrenadeExplosion");

    [Fact]
    public void ABounceOffTheLocalPlayersOwnBodyIsSilentAndABounceOffTheFloorIsHeard()
    {
        var ours = _arena.Character(1, new Vector2(0, 0));
        _arena.Manager.ourPlayer = ours;
        // A fuse of 100 s keeps the grenade from exploding while the bounces are watched.
        var grenade = Grenade(new Vector2(0, 2.2f), ours.playerInstance!, fuse: 100f);
        bool bouncedOffTheHead = false;
        for (int i = 0; i < 60 && !bouncedOffTheHead; i++)
        {
            _arena.Step();
            // Moving upward while still above 1.4 means that it turned on the character's head,
            // since the floor is far below.
            bouncedOffTheHead = grenade.rg!.Velocity.Y > 0.1f && grenade.Transform.Position.Y > 1.4f;
        }
        Assert.True(bouncedOffTheHead);
        Assert.Equal(0, _arena.Sounds.Count("grenade_bounce"));

        // Dropped ten units away from the character, so the floor is what it hits; the silent
        // bounce was checked first because both grenades share one sound log.
        Grenade(new Vector2(10, 1f), ours.playerInstance!, fuse: 100f);
        _arena.Host.StepUntil(() => _arena.Sounds.Count("grenade_bounce") > 0, 150);
        Assert.True(_arena.Sounds.Count("grenade_bounce") > 0);
    }

    [Fact]
    public void TheFuseEndsInOneExplosionWithFalloffAndTheGrenadeIsGone()
    {
        _arena.Manager.allowHurtingSelf = true; // off the network every character shares the owner number 0
        var thrower = _arena.Character(1, new Vector2(-20, 0));
        var victim = _arena.Character(2, new Vector2(1.5f, 0));
        var far = _arena.Character(3, new Vector2(10f, 0));
        var grenade = Grenade(new Vector2(0, 0.3f), thrower.playerInstance!);
        // The extra 0.2 s carries the run past the fuse, while the explosion effect is still there
        // to be counted.
        _arena.Host.StepSeconds(grenade.delay + 0.2f);
        Assert.True(grenade.IsDestroyed);
        Assert.Equal(1, ExplosionEffects());
        int taken = victim.character.data.maxHealth - victim.health;
        // At 1.5 units the victim must lose something but less than the full damage, which shows
        // the falloff; the character at 10 units loses nothing.
        Assert.InRange(taken, 1, grenade.damage - 1);
        Assert.Equal(far.character.data.maxHealth, far.health);
    }

    [Fact]
    public void AGrenadeSparesProtectedAndDeadCharacters()
    {
        _arena.Manager.allowHurtingSelf = true; // off the network every character shares the owner number 0
        var thrower = _arena.Character(1, new Vector2(-20, 0));
        var dead = _arena.Character(2, new Vector2(1f, 0));
        using (_arena.Runtime.Enter()) dead.Hurt(1, 1000, false);
        _arena.Step();
        var safe = _arena.Character(3, new Vector2(-1f, 0));
        // Raised only after the killing blow above. It protects characters whose counter is below
        // the duration, such as the fresh one at -1; the thrower's counter is set level with it,
        // so his own protection is over.
        _arena.Manager.invulnerabilityDuration = 100f;
        thrower.curInvulnerability = 100f;
        var grenade = Grenade(new Vector2(0, 0.3f), thrower.playerInstance!, fuse: 0.3f);
        // The blow of 1000 exceeds the health, so the value left is read here rather than assumed
        // to be zero.
        int deadHealth = dead.health;
        _arena.Host.StepSeconds(grenade.delay + 0.2f);
        Assert.Equal(safe.character.data.maxHealth, safe.health);
        Assert.Equal(deadHealth, dead.health);
    }

    [Theory]
    [InlineData(1f, 1.2f, -1.2f)]   // facing right: the one in front is hit, the one behind is not
    [InlineData(-1f, -1.2f, 1.2f)]  // facing left mirrors the box
    public void AStrikeHitsWhatIsInTheBoxInFrontOnly(float aimX, float frontX, float backX)
    {
        var striker = _arena.Character(1, new Vector2(0, 0));
        var front = _arena.Character(2, new Vector2(frontX, 0));
        var back = _arena.Character(3, new Vector2(backX, 0));
        // Only the side of the aim point matters: x = 10 turns the striker right, x = -10 turns
        // him left.
        striker.mousePos = new Vector3(aimX * 10f, 1f, 0f);
        _arena.Step();
        using (_arena.Runtime.Enter()) striker.MeleeAttack();
        int damage = striker.meleeWeapon!.damage;
        Assert.Equal(front.character.data.maxHealth - damage, front.health);
        Assert.Equal(back.character.data.maxHealth, back.health);
        Assert.Equal(striker.character.data.maxHealth, striker.health);
        Assert.Contains(_arena.Pooler.pools.First(p => p.poolName == "BodyHit").pooledObjects, o => o.ActiveSelf);
    }

    [Fact]
    public void AStrikeSkipsProtectedCharactersAndTheCooldownBlocksARepeat()
    {
        var striker = _arena.Character(1, new Vector2(0, 0));
        var front = _arena.Character(2, new Vector2(1.2f, 0));
        striker.mousePos = new Vector3(10f, 1f, 0f);
        _arena.Manager.invulnerabilityDuration = 100f;
        striker.curInvulnerability = 100f;
        _arena.Step();
        // 1 is a full charge. The strike spends it down to 0 even though the protected target
        // takes no damage.
        striker.curMeleeAttackRate = 1f;
        using (_arena.Runtime.Enter()) striker.OwnerMeleeAttack();
        Assert.Equal(front.character.data.maxHealth, front.health);
        Assert.Equal(0f, striker.curMeleeAttackRate);

        _arena.Manager.invulnerabilityDuration = 0f;
        using (_arena.Runtime.Enter()) striker.OwnerMeleeAttack(); // not refilled yet
        Assert.Equal(front.character.data.maxHealth, front.health);
        // The charge refills at attackSpeed per second, so a speed of 2 would need 0.5 s; the 0.05
        // s is a margin.
        _arena.Host.StepSeconds(1f / striker.meleeWeapon!.attackSpeed + 0.05f);
        using (_arena.Runtime.Enter()) striker.OwnerMeleeAttack();
        Assert.Equal(front.character.data.maxHealth - striker.meleeWeapon.damage, front.health);
    }
}
