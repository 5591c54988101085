/*
 * Checks the guns in an offline arena: rate of fire, the empty click, the fan of projectiles,
 * recoil, what the end of a match stops, swapping weapons, and aim. Armed gives a character a
 * weapon by template name and steps once. After that a test either calls UpdateTrigger or Shoot
 * directly, for exact control of time, or steps the whole arena. Shots are counted through curAmmo
 * or through the active copies in the projectile's pool.
 */
using System.Numerics;
using Zarnith.Game.Tests.Character;

namespace Zarnith.Game.Tests.Weapons;

public class WeaponTests
{
    private readonly OfflineArena _arena = new();

    /// <summary>
    /// GrabWeapon takes an index into the arena's weapon list, so the name is looked up first; a
    /// misspelt name would give -1. The step completes the grab before curWeapon is read.
    /// </summary>
    private (PlayerController pc, Weapon gun) Armed(string weapon = "Rifle")
    {
        var pc = _arena.Character(1, new Vector2(0, 0));
        using (_arena.Runtime.Enter()) pc.GrabWeapon(Array.FindIndex(_arena.Content.weapons, w => w.template!.Name == weapon), -1);
        _arena.Step();
        return (pc, pc.curWeapon!);
    }

    /// <summary>
    /// At rate 1 and 0.25 s a frame, curFR needs four frames to reach 1, so shots fall in frames 1,
    /// 5 and 9. At rate 1000 each frame overshoots 1 many times, but the surplus is not paid out as
    /// extra shots.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.25f, 9, 3)]     // ready at once, then again in the frame curFR reaches 1
    [InlineData(0f, 0.25f, 20, 1)]    // no rate: the first shot only
    [InlineData(1000f, 0.02f, 10, 10)] // never more than one shot per frame
    public void ShotsFollowTheRateOfFire(float rate, float dt, int frames, int expectedShots)
    {
        var (pc, gun) = Armed();
        gun.rateOfFire = rate;
        pc.shooting = true;
        int before = gun.curAmmo;
        using (_arena.Runtime.Enter())
            for (int i = 0; i < frames; i++) gun.UpdateTrigger(dt);
        Assert.Equal(expectedShots, before - gun.curAmmo);
    }

    [Fact]
    public void AnEmptyGunClicksOncePerTriggerPullAndKeepsResettingItsReadiness()
    {
        var (pc, gun) = Armed();
        gun.rateOfFire = 1f;
        gun.curAmmo = 0;
        pc.shooting = true;
        using (_arena.Runtime.Enter())
        {
            // A new gun is ready, so this first call clicks and sets curFR to 0. The next two add
            // 0.5 each and reach 1, where it is reset without a second click.
            gun.UpdateTrigger(0.5f);
            Assert.Equal(0f, gun.curFR);
            gun.UpdateTrigger(0.5f);
            gun.UpdateTrigger(0.5f);
            Assert.Equal(0f, gun.curFR); // reset again at the next ready moment, silently
            Assert.Equal(1, _arena.Sounds.Count("dry_fire"));
            pc.shooting = false;
            // One update has to see the trigger released. It also brings curFR to 0.5, so the next
            // pull reaches 1 and clicks again.
            gun.UpdateTrigger(0.5f);
            pc.shooting = true;
            gun.UpdateTrigger(0.5f);
        }
        Assert.Equal(2, _arena.Sounds.Count("dry_fire"));
        Assert.Equal(0, gun.curAmmo);
        Assert.Equal(0, _arena.Sounds.Count("shoot_rifle"));
    }

    /// <summary>
    /// The spread counts to each side, so 30 spans 60 degrees. Three projectiles get slices of 20
    /// and fly through their middles at -20, 0 and 20; two with a spread of 10 get -5 and 5.
    /// </summary>
    [Theory]
    [InlineData(3, 30f, new[] { -20f, 0f, 20f })]
    [InlineData(1, 30f, new[] { 0f })]
    [InlineData(2, 10f, new[] { -5f, 5f })]
    public void ProjectilesSplitTheFanIntoEqualSlices(int n, float spread, float[] expected)
    {
        var (pc, gun) = Armed("Shotgun");
        gun.numberOfProjectilesPerShot = n;
        gun.spread = spread;
        // A base angle other than 0 shows that the fan is laid around the aim; it is subtracted
        // again below.
        pc.weaponHandler.Rotation = 10f;
        using (_arena.Runtime.Enter()) gun.Shoot();
        // Sorted by angle, so the test does not depend on the order in which the pool hands out
        // copies.
        var pellets = _arena.Manager.pooler!.pools.First(p => p.poolName == gun.projectile).pooledObjects
            .Where(o => o.ActiveSelf).Select(o => o.Transform.Rotation - 10f).OrderBy(r => r).ToArray();
        Assert.Equal(expected.Length, pellets.Length);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], pellets[i], 3);
    }

    [Fact]
    public void AfterTheMatchEndsTheGunNeitherFiresNorChargesButRecoilStillRecovers()
    {
        var (pc, gun) = Armed("Sniper");
        pc.shooting = true;
        _arena.Step();
        Assert.Equal(gun.ammo - 1, gun.curAmmo);
        Assert.True(gun.Transform.LocalPosition.X < 0f); // kicked back
        float charge = gun.curFR;
        _arena.Manager.isGameOver = true;
        // The trigger is still held during these steps, so only the end of the match keeps charge
        // and ammo unchanged.
        _arena.Step(50);
        Assert.Equal(charge, gun.curFR);
        Assert.Equal(gun.ammo - 1, gun.curAmmo);
        Assert.Equal(0f, gun.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void GrabbingTwiceInARowLeavesOneGunWhoseIdIsItsPlaceInTheMapList()
    {
        var (pc, first) = Armed("Pistol");
        // Index 4 is the launcher's place in the list; the same number must come back as
        // lastWeaponId.
        using (_arena.Runtime.Enter()) pc.GrabWeapon(4, -1);
        _arena.Step();
        Assert.True(first.IsDestroyed);
        Assert.Equal(4, pc.lastWeaponId);
        Assert.Equal("Launcher", pc.curWeapon!.template!.Name);
        var held = new List<Weapon>();
        // Inactive guns are included, so an old one that was only hidden would fail the check.
        pc.weaponHandler.GameObject.GetComponentsInChildren(held, includeInactive: true);
        Assert.Same(pc.curWeapon, Assert.Single(held));
        Assert.Equal(pc.curWeapon.ammo, pc.curWeapon.curAmmo); // a new gun starts full
    }

    /// <summary>
    /// Covers facing right, facing left and up, and facing left and down, since a mirrored
    /// character could flip the angle.
    /// </summary>
    [Theory]
    [InlineData(10f, 5f)]
    [InlineData(-10f, 5f)]
    [InlineData(-10f, -3f)]
    public void TheMuzzleAndTheShotFollowTheAimWhicheverWayTheCharacterFaces(float dx, float dy)
    {
        var (pc, gun) = Armed("Sniper");
        var handler = pc.weaponHandler.Position;
        pc.mousePos = handler + new Vector3(dx, dy, 0f);
        _arena.Step();
        var aim = Vector2.Normalize(new Vector2(dx, dy));
        // The handler's position is read again, because the step may have moved it since the aim
        // point was set.
        var muzzle = gun.shootPoint!.Position - pc.weaponHandler.Position;
        // The dot product of unit vectors is the cosine of the angle between them: 0.98 allows the
        // muzzle about 11 degrees off the aim, while 0.999 below allows the flight under 3.
        Assert.True(Vector2.Dot(Vector2.Normalize(new Vector2(muzzle.X, muzzle.Y)), aim) > 0.98f, $"muzzle offset {muzzle} for aim {aim}");

        using (_arena.Runtime.Enter()) gun.Shoot();
        // Single also proves that one call of Shoot put exactly one projectile in the air.
        var shot = _arena.Pooler.pools.First(p => p.poolName == gun.projectile).pooledObjects.Single(o => o.ActiveSelf);
        var start = shot.Transform.Position;
        _arena.Step();
        var flight = shot.Transform.Position - start;
        Assert.True(Vector2.Dot(Vector2.Normalize(new Vector2(flight.X, flight.Y)), aim) > 0.999f, $"flight {flight} for aim {aim}");
    }
}
