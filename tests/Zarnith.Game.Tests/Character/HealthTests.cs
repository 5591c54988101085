/*
 * Checks how hits, power-ups, spawn protection, kill streaks and the dead zone change a
 * character's health, shield and score. Each case has its own arena, adds characters by number,
 * sets fields on them or on the manager, and then calls Hurt or another entry point inside the
 * runtime. Health, shield, sound and popup change within the Hurt call, so those tests read them
 * at once. Deaths and timers are handled in later frames, so those tests must step the arena
 * first.
 */
using System.Numerics;

namespace Zarnith.Game.Tests.Character;

public class HealthTests
{
    private readonly OfflineArena _arena = new();

    /// <summary>
    /// Pooled objects stay in the list when unused, so only the active ones are popups on show.
    /// </summary>
    private int PopupsShown() => _arena.Pooler.pools.First(p => p.poolName == "DamagePopup").pooledObjects.Count(o => o.ActiveSelf);

    /// <summary>
    /// With a shield of 20, a hit of 21 uses up the shield and passes 1 on to the health of 100,
    /// leaving 99. With no shield, 130 leaves -30.
    /// </summary>
    [Theory]
    [InlineData(20, 20, 0, 100)]  // equal to the shield: shield gone, health untouched
    [InlineData(20, 21, 0, 99)]   // one above: one health
    [InlineData(50, 10, 40, 100)]
    [InlineData(0, 130, 0, -30)]  // health is not clamped
    public void TheShieldAbsorbsFirst(int shield, int damage, int shieldAfter, int healthAfter)
    {
        var victim = _arena.Character(2, new Vector2(0, 0));
        victim.shield = shield;
        using (_arena.Runtime.Enter()) victim.Hurt(1, damage, false);
        Assert.Equal(shieldAfter, victim.shield);
        Assert.Equal(healthAfter, victim.health);
    }

    /// <summary>
    /// Negative ids name characters' starting weapons. The others index the map's spawnable weapons
    /// from zero, so 2 is the third.
    /// </summary>
    [Theory]
    [InlineData(-1, 11)] // the starting weapon of the first character (Rook's rifle)
    [InlineData(-3, 20)] // Zip's pistol
    [InlineData(2, 10)]  // the map's third spawnable weapon (shotgun)
    public void AGunHitLooksTheDamageUpByWeaponId(int weaponId, int damage)
    {
        var victim = _arena.Character(2, new Vector2(0, 0));
        // The last argument decides how the second is read: true makes it a weapon id to look up,
        // false a plain amount of damage.
        using (_arena.Runtime.Enter()) victim.Hurt(1, weaponId, true);
        Assert.Equal(victim.character.data.maxHealth - damage, victim.health);
    }

    [Fact]
    public void AHitOfZeroStillSoundsShowsItsNumberAndNamesTheDealer()
    {
        var dealer = _arena.Character(1, new Vector2(-3, 0));
        var victim = _arena.Character(2, new Vector2(0, 0));
        // Saved before the hit because the log keeps every clip since the arena was made.
        int hurtSounds = _arena.Sounds.Played.Count(s => s.StartsWith("hurt_"));
        using (_arena.Runtime.Enter()) victim.Hurt(1, 0, false);
        Assert.Equal(hurtSounds + 1, _arena.Sounds.Played.Count(s => s.StartsWith("hurt_")));
        // Single also fails if the hit showed more than one popup.
        var popup = _arena.Pooler.pools.First(p => p.poolName == "DamagePopup").pooledObjects.Single(o => o.ActiveSelf);
        Assert.Equal("0", popup.GetComponent<DamagePopup>()!.damageText!.Text);
        Assert.Same(dealer.playerInstance, victim.lastDamageDealer);
    }

    [Fact]
    public void DamageDuringSpawnProtectionOrAfterTheMatchHasNoEffectAtAll()
    {
        var victim = _arena.Character(2, new Vector2(0, 0));
        _arena.Manager.invulnerabilityDuration = 3f;
        victim.curInvulnerability = 1f;
        int sounds = _arena.Sounds.Played.Count;
        using (_arena.Runtime.Enter()) victim.Hurt(1, 40, false);
        // Ends the spawn protection, so the finished match is the only thing left to stop the
        // second hit.
        _arena.Manager.invulnerabilityDuration = 0f;
        _arena.Manager.isGameOver = true;
        using (_arena.Runtime.Enter()) victim.Hurt(1, 40, false);
        Assert.Equal(victim.character.data.maxHealth, victim.health);
        Assert.Equal(sounds, _arena.Sounds.Played.Count);
        Assert.Equal(0, PopupsShown());
        Assert.Null(victim.lastDamageDealer);
    }

    [Fact]
    public void WithPopupsOffNoneIsTakenFromThePool()
    {
        var victim = _arena.Character(2, new Vector2(0, 0));
        _arena.Manager.damagePopups = false;
        using (_arena.Runtime.Enter()) victim.Hurt(1, 5, false);
        Assert.Equal(victim.character.data.maxHealth - 5, victim.health);
        Assert.Equal(0, PopupsShown());
    }

    [Fact]
    public void SpawnProtectionRunsDownOnlyOnceTheMatchHasStarted()
    {
        _arena.Manager.gameStarted = false;
        _arena.Manager.invulnerabilityDuration = 0.5f;
        var pc = _arena.Character(2, new Vector2(0, 0));
        // 50 frames of 0.02 s make 1 s, twice the protection time, so a timer running before the
        // start would be caught. The later 30 frames make 0.6 s, just past it.
        _arena.Step(50);
        Assert.True(pc.invulnerable);
        Assert.True(pc.invulnerabilityIndicator!.ActiveSelf);
        _arena.Manager.gameStarted = true;
        _arena.Step(30);
        Assert.False(pc.invulnerable);
        Assert.False(pc.invulnerabilityIndicator.ActiveSelf);
    }

    [Fact]
    public void PowerUpsClampToTheMaximaAndAddGrenadesWithoutBound()
    {
        var pc = _arena.Character(1, new Vector2(0, 0));
        pc.health = 80;
        pc.maxShield = 0;
        // 80 + 50 would be 130, so health stops at the maximum.
        pc.ApplyPowerUp(new PowerUp { addedHealth = 50, fullRefillShield = true, addedGrenade = 7, fullRefillAmmo = true });
        Assert.Equal(pc.character.data.maxHealth, pc.health);
        Assert.Equal(0, pc.shield); // full refill of a zero maximum
        Assert.Equal(pc.character.data.grenades + 7, pc.curGrenadeCount);
        pc.curWeapon!.curAmmo = 1;
        pc.maxShield = 100;
        // Unlike a hit, a negative power-up stops at zero health. The ammunition was set to 1
        // above so that the refill can be seen.
        pc.ApplyPowerUp(new PowerUp { addedHealth = -500, addedShield = 60, fullRefillAmmo = true });
        Assert.Equal(0, pc.health);
        Assert.Equal(60, pc.shield);
        Assert.Equal(pc.curWeapon.ammo, pc.curWeapon.curAmmo);
    }

    [Fact]
    public void KillsWithinTheWindowPayTheStreakBonusesAndALateKillStartsAgain()
    {
        // A kill's place in the streak picks the entry: the first pays 0, the second 2 and the
        // third 5, which makes 7.
        _arena.Manager.multiKillMessages =
        [
            new GameManager.KillData { bonusScore = 0 },
            new GameManager.KillData { bonusScore = 2 },
            new GameManager.KillData { bonusScore = 5 },
        ];
        _arena.Manager.multikillDuration = 3f;
        var killer = _arena.Character(1, new Vector2(-5, 0));
        void Kill(int id)
        {
            var victim = _arena.Character(id, new Vector2(5, 0));
            using (_arena.Runtime.Enter()) victim.Hurt(1, 1000, false);
            // Hurt only lowers the health; the death is noticed in the next frame.
            _arena.Step();
            Assert.True(victim.isDead);
        }
        Kill(2);
        Kill(3);
        Kill(4);
        Assert.Equal(7, killer.playerInstance!.otherScore); // entries 1 and 2
        // 200 frames make 4 s, longer than the window of 3 s.
        _arena.Step(200); // the window runs out
        Kill(5);
        // The first entry pays nothing, so an unchanged score together with a count of 1 shows
        // that a new streak began. A fourth kill in the old one would have raised the count.
        Assert.Equal(7, killer.playerInstance.otherScore);
        Assert.Equal(1, killer.curMultikill);
    }

    [Fact]
    public void FallingIntoTheDeadZoneKillsThroughShieldAndProtectionAsASelfKill()
    {
        _arena.Manager.deadZone = true;
        _arena.Manager.deadZoneOffset = -5f;
        var pc = _arena.Character(1, new Vector2(150, 0)); // beyond the floor's end
        pc.shield = 100;
        // 100 s of protection far outlasts the 300 frames (6 s) allowed for the fall, so it is
        // still running at the moment of death.
        _arena.Manager.invulnerabilityDuration = 100f;
        _arena.Host.StepUntil(() => pc.isDead, 300);
        Assert.True(pc.isDead);
        Assert.Equal(0, pc.health);
        Assert.Same(pc.playerInstance, pc.lastDamageDealer);
        Assert.False(pc.movementController.hasBody);
    }

    [Fact]
    public void ADeathWithNoRecordedDealerIsReportedWithoutAKillerOrASuicide()
    {
        var victim = _arena.Character(2, new Vector2(0, 0));
        var deaths = new List<(PlayerInstance? Victim, PlayerInstance? Killer)>();
        _arena.Manager.Died += (v, k) => deaths.Add((v, k));
        // Sets health and shield to zero without going through Hurt, so no dealer is recorded.
        using (_arena.Runtime.Enter()) victim.UpdateOthers(0, 0); // the damaging call never reached this peer
        _arena.Host.StepUntil(() => victim.isDead, 10);
        // Comparing the whole list also proves that the death is reported just once.
        Assert.Equal(new[] { (victim.playerInstance, (PlayerInstance?)null) }, deaths);
        Assert.Equal(0, victim.playerInstance!.otherScore);
    }
}
