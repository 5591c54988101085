/*
 * Checks the bot's terrain and sight probes by putting it beside small colliders and asking each
 * probe for its answer. The constructor makes one bot, gives it fixed reach limits and measures
 * its height. Each test then builds its shapes with Box or Ramp, moves the bot with Place and
 * calls the probe through Do, which enters the runtime for that call. xUnit creates a new instance
 * for each case, so shapes and changed settings do not leak between cases, and the tests use
 * separate x ranges along the floor.
 */
using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Physics;
using Zarnith.Game.Tests.Character;

namespace Zarnith.Game.Tests.Bots;

/// <summary>The bot's terrain probes against small worlds built beside the arena floor (its top is y = 0).</summary>
public class SensingTests
{
    private readonly OfflineArena _arena = new();
    private readonly PlayerController _bot;
    private readonly AIController _ai;

    public SensingTests()
    {
        _bot = _arena.Character(1, new Vector2(0f, 0f));
        _ai = _bot.ai!;
        // The cases below sit just either side of these limits: 3.1 and 3.3 around the jump
        // height, 40 and 41 degrees around the floor angle. Changing a limit means moving the
        // cases with it.
        _ai.maxJumpHeight = 3.2f;
        _ai.maxJumpDistance = 4f;
        _ai.sideGroundCheckerOffset = 0.5f;
        _ai.wallCheckerDistance = 0.6f;
        _ai.maxFloorAngle = 40f;
        _ai.colliderHeightChecker = new Vector2(0f, 2f);
        // Has to follow the checker offset above, and fills colliderHeight. While that height is
        // 0, SideHasWall answers false.
        Do(() => _ai.GetPlayerColliderHeight());
    }

    [Fact]
    public void TheBodysHeightIsMeasuredFromAboveTheHead() => Assert.Equal(1.42f, _ai.colliderHeight, 2);

    [Theory]
    [InlineData(3.1f, true)]
    [InlineData(3.3f, false)]
    public void GroundAtTheSideCountsWithinTheJumpHeight(float above, bool expected)
    {
        // The floor's top is y = 0, so the bot's y is also the drop to the ground: 3.1 is within
        // the limit of 3.2, 3.3 is not.
        Place(0f, above);
        Assert.Equal(expected, Do(() => _ai.SideHasGround(1)));
    }

    [Theory]
    [InlineData(40f, true)]
    [InlineData(41f, false)]
    public void ASlopeIsFloorUpToTheFloorAngle(float degrees, bool floor)
    {
        // The diagonal down to the right meets the ramp's face first.
        Ramp(30f, 4f, degrees);
        Place(30f, 3f);
        Assert.Equal(floor, Do(() => _ai.CanLandSide(1)));
    }

    [Fact]
    public void GroundBelowLooksPastASteepRampButALandingStopsAtIt()
    {
        // At 60 degrees and 2 high the ramp covers only x 40 to about 41.15, with open floor
        // behind it.
        Ramp(40f, 2f, 60f);
        Place(39f, 5f);
        Assert.True(Do(() => _ai.HasGroundBelow()));
        Place(37f, 5f);
        Assert.False(Do(() => _ai.CanLandSide(1)));
        Assert.NotNull(_ai.lastLandHitPos);
        // A 45 degree line from (37, 5) meets the ramp's face near (40.7, 1.3) but the floor at y
        // = 0, so the height of the hit tells which of the two stopped the probe.
        Assert.True(_ai.lastLandHitPos!.Value.Y > 0.5f, "the landing probe stopped at the ramp, not at the floor behind it");
    }

    [Fact]
    public void CollidersWithAnotherTagAreNotTerrainButStillBlockAsWalls()
    {
        // The near face is at x = 50.6, 0.6 from the bot and so right at the wall distance. The
        // top at y = 1 is well under the jump height, which leaves the tag to decide the platform
        // answer.
        var crate = Box(50.8f, 0.5f, 0.4f, 1f);
        crate.Tag = "Pickup";
        Place(50f, 0.02f);
        Assert.True(Do(() => _ai.SideHasWall(1)));
        Assert.False(Do(() => _ai.CanJumpUpOntoAPlatform(1)));
        crate.Tag = "Untagged";
        Assert.True(Do(() => _ai.CanJumpUpOntoAPlatform(1)));
    }

    [Fact]
    public void EverySolidColliderAheadIsAWallEvenAWalkableSlopeButATriggerIsNot()
    {
        // 30 degrees is under the floor angle of 40, yet the face starting 0.3 ahead must still
        // count as a wall.
        Ramp(60.3f, 2f, 30f);
        Place(60f, 0.02f);
        Assert.True(Do(() => _ai.SideHasWall(1)));
        Ramp(70.3f, 2f, 80f);
        Place(70f, 0.02f);
        Assert.True(Do(() => _ai.SideHasWall(1)));
        var trigger = Box(75.5f, 0.5f, 0.4f, 1f).GetComponent<BoxCollider>()!;
        Place(75f, 0.02f);
        // Proves the box is within reach while solid, so the false after the switch can only come
        // from IsTrigger.
        Assert.True(Do(() => _ai.SideHasWall(1)));
        Do(() => trigger.IsTrigger = true);
        Assert.False(Do(() => _ai.SideHasWall(1)));
    }

    [Fact]
    public void WithoutAMeasuredHeightThereIsNoWall()
    {
        Box(80.6f, 1f, 0.4f, 2f);
        Place(80f, 0.02f);
        // The box's face is 0.4 away, within reach, so only the cleared height can turn the
        // right-hand answer to false.
        _ai.colliderHeight = 0f;
        Assert.False(Do(() => _ai.SideHasWall(1)));
        Assert.False(Do(() => _ai.SideHasWall(-1)));
    }

    [Theory]
    [InlineData(2f, 5f, true)]   // a step the bot can climb, open sky
    [InlineData(4f, 6f, false)]  // taller than the jump
    [InlineData(2f, 3f, false)]  // a ceiling leaves less room than the body above the step
    public void AStepIsClimbableWhenLowEnoughWithRoomAbove(float step, float ceiling, bool expected)
    {
        // Centring the box at half its height rests it on the floor with its top at y = step.
        Box(91f, step / 2f, 1f, step);
        // A ceiling of 6 stands for none. Otherwise the slab's underside lies at the given height:
        // 3 over a step of 2 leaves 1, less than the body's 1.42, while 5 leaves 3.
        if (ceiling < 6f) Box(90f, ceiling + 0.5f, 6f, 1f);
        Place(90.2f, 0.02f);
        Assert.Equal(expected, Do(() => _ai.CanJumpUpOntoAPlatform(1)));
        if (expected) Assert.Equal(step, _ai.lastFoundPlatformHeight!.Value, 2);
    }

    [Fact]
    public void NoWallWithinReachMeansNoPlatform()
    {
        Place(100f, 0.02f);
        Assert.False(Do(() => _ai.CanJumpUpOntoAPlatform(1)));
        Assert.False(Do(() => _ai.CanJumpUpOntoAPlatform(-1)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void AGapIsJumpableOnlyWithGroundWithinTheJumpDistance(int side)
    {
        // A ledge 10 units up: the bot stands on it at its edge, a landing 3 units across on the side.
        float x = 120f;
        // The ledge ends exactly at x, whichever side is tested. The bot stands 0.3 short of that
        // edge, less than the side offset of 0.5, and the drop beyond is 10, far over the jump
        // height.
        Box(x - side * 5f, 9.5f, 10f, 1f);
        Place(x - side * 0.3f, 10.02f);
        Assert.False(Do(() => _ai.SideHasGround(side)));
        Assert.False(Do(() => _ai.SideHasGap(side)), "nothing within reach yet");
        // The landing's near edge is 3 beyond the ledge and 3.3 from the bot, inside the jump
        // distance of 4.
        Box(x + side * 4f, 9.5f, 2f, 1f);
        Assert.True(Do(() => _ai.SideHasGap(side)));
    }

    [Fact]
    public void TheTargetIsSeenOnlyInRangeAndWithNothingBetween()
    {
        var target = _arena.Character(2, new Vector2(140f, 0f));
        // The two stand 6 apart, between the sight ranges of 5 and 10 used below.
        Place(134f, 0f);
        _ai.nearestPlayer = target;
        _ai.curSightRange = 10f;
        Assert.True(Do(() => _ai.CanSeeTargetPlayer()));
        _ai.curSightRange = 5f;
        Assert.False(Do(() => _ai.CanSeeTargetPlayer()), "beyond sight range");
        // Restores the range that saw the target, so the wall alone explains the last answer.
        _ai.curSightRange = 10f;
        Box(137f, 1f, 0.5f, 2f);
        Assert.False(Do(() => _ai.CanSeeTargetPlayer()), "a wall between");
    }

    [Fact]
    public void AnotherCharacterBetweenBlocksTheView()
    {
        var target = _arena.Character(2, new Vector2(160f, 0f));
        _arena.Character(3, new Vector2(157f, 0f));
        Place(154f, 0f);
        _ai.nearestPlayer = target;
        _ai.curSightRange = 10f;
        Assert.False(Do(() => _ai.CanSeeTargetPlayer()));
    }

    private void Place(float x, float y) => Do(() => _bot.Transform.Position = new Vector3(x, y, 0f));

    private T Do<T>(Func<T> probe)
    {
        // The scope lasts until the method returns, so the probe's result is worked out while the
        // runtime is still entered.
        using var _ = _arena.Runtime.Enter();
        return probe();
    }

    private void Do(Action action)
    {
        using var _ = _arena.Runtime.Enter();
        action();
    }

    private GameObject Box(float cx, float cy, float w, float h) => Do(() =>
    {
        var o = new GameObject("Fixture");
        o.Transform.Position = new Vector3(cx, cy, 0f);
        o.AddComponent<BoxCollider>().Size = new Vector2(w, h);
        return o;
    });

    /// <summary>A triangle rising to the right from (x, 0) at the given angle, <paramref name="height"/> high.</summary>
    private void Ramp(float x, float height, float degrees) => Do(() =>
    {
        // The horizontal run follows from height / tan(angle): 2 high at 30 degrees gives about
        // 3.46. The object is not moved, so the points serve as world coordinates.
        float run = height / MathF.Tan(degrees * Angles.DegreesToRadians);
        var o = new GameObject("Ramp");
        o.AddComponent<PolygonCollider>().Points = [new Vector2(x, 0f), new Vector2(x + run, 0f), new Vector2(x + run, height)];
        return o;
    });
}
