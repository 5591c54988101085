/*
 * Tests the bot brain against hand-placed targets, weapons and walls. xUnit builds a new instance
 * for each test, so each starts from a fresh arena and the constructor's tuning. Tests either call
 * one decision method directly (GetNearestPlayer, DoStep, Attack, DoMove) and read the fields it
 * leaves, or set Enabled and step the arena to see those fields drive the character. Direct calls
 * and object creation go through Do, which enters the arena's runtime first.
 */
using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Physics;
using Zarnith.Game.Tests.Character;

namespace Zarnith.Game.Tests.Bots;

/// <summary>The bot's decisions on one peer with no room service (so it controls every character) on a flat floor.</summary>
public class BehaviourTests
{
    private readonly OfflineArena _arena = new();
    private readonly PlayerController _bot;
    private readonly AIController _ai;

    /// <summary>
    /// Fixes the tuning that the distances in the tests are measured against, such as sight 10,
    /// jump height 3 and jump distance 4; changing a value here can shift which case a test
    /// exercises.
    /// </summary>
    public BehaviourTests()
    {
        // Not this peer's own human: nothing but the brain writes the character's input.
        _bot = _arena.Character(5, new Vector2(0f, 0.05f));
        _ai = _bot.ai!;
        _ai.aggressiveness = 10;
        _ai.sightRange = 10f;
        _ai.maxJumpHeight = 3f;
        _ai.maxJumpDistance = 4f;
        _ai.sideGroundCheckerOffset = 0.5f;
        _ai.wallCheckerDistance = 0.6f;
        _ai.colliderHeightChecker = new Vector2(0f, 2f);
        (_ai.worldBoundXNeg, _ai.worldBoundXPos, _ai.worldBoundYNeg, _ai.worldBoundYPos) = (-100f, 100f, -50f, 50f);
        Do(() => _ai.GetPlayerColliderHeight());
        // Lets the character settle on the floor; some tests assert that it is grounded without
        // stepping again.
        _arena.Step(5);
    }

    [Fact]
    public void ATargetInMeleeReachIsStruckEvenWithALoadedGun()
    {
        // One unit away is melee reach. The next assertion proves the gun is loaded, so the strike
        // is a choice and not a fallback.
        var target = _arena.Character(2, new Vector2(1f, 0.05f));
        Assert.True(_ai.HasWeaponAndAmmo());
        _ai.nearestPlayer = target;
        Do(() => _ai.Attack());
        Assert.True(_ai.doMeleeAttack);
        Assert.False(_ai.doShoot);
        Assert.Equal(0f, _ai.xMovement);
    }

    [Fact]
    public void ACharacterUnderSpawnProtectionIsNoTargetHoweverNear()
    {
        var near = _arena.Character(2, new Vector2(2f, 0.05f));
        var far = _arena.Character(3, new Vector2(9f, 0.05f));
        // curInvulnerability counts as protection while it is below this duration: 0 is protected,
        // 3 is not. The near character at 2 units is therefore skipped for the one at 9, which is
        // still inside the sight range of 10.
        _arena.Manager.invulnerabilityDuration = 3f;
        near.curInvulnerability = 0f;
        far.curInvulnerability = 3f;
        _bot.curInvulnerability = 3f;
        Do(() => _ai.GetNearestPlayer());
        Assert.Same(far, _ai.nearestPlayer);
        far.curInvulnerability = 0f;
        Do(() => _ai.GetNearestPlayer());
        Assert.Null(_ai.nearestPlayer);
    }

    [Fact]
    public void ABotWithItsTargetInReachStrikesIt()
    {
        var target = _arena.Character(2, new Vector2(1f, 0.05f));
        _ai.Enabled = true;
        _ai.nearestPlayer = target;
        // Starts with the reaction already built up, so the strike need not wait for it.
        _ai.curReactDelay = 1f;
        _arena.Host.StepUntil(() => target.health < target.character.data.maxHealth, 50);
        Assert.True(target.health < target.character.data.maxHealth, "the strike landed");
    }

    [Fact]
    public void WithoutATargetAWanderRunsDownWithTheClockThenTheBotHeadsForAWeaponAndDropsItsIntentions()
    {
        _bot.curWeapon!.curAmmo = 0;
        var pickup = Do(() => WeaponPickupAt(-6f));
        _ai.aggressiveness = 1; // no decision step within these frames
        _ai.Enabled = true;
        _ai.nearestWeapon = pickup;
        _ai.wanderPos = new Vector3(20f, 0f, 0f);
        // Two frames leave the wander running; the five after them must outlast 0.1 seconds, and
        // only then do the weapon and the dropped intentions show.
        _ai.wanderDelay = 0.1f;
        _ai.doShoot = true;
        _arena.Step(2);
        Assert.Equal(0.1f - 2 * OfflineArena.Frame, _ai.wanderDelay, 4);
        Assert.Equal(_ai.wanderPos, _ai.targetAimPos); // still wandering, intentions kept
        Assert.True(_ai.doShoot);
        _arena.Step(5);
        Assert.Equal(pickup.Transform.Position, _ai.targetAimPos);
        Assert.Equal(-1f, _ai.xMovement);
        Assert.False(_ai.doShoot);
    }

    [Fact]
    public void AnArmedBotThatSeesItsTargetStandsAndFiresAtItsGun()
    {
        var target = _arena.Character(2, new Vector2(6f, 0.05f));
        _ai.nearestPlayer = target;
        _ai.curSightRange = 15f;
        // Starts it moving, so the zero below proves that Attack stopped it.
        _ai.xMovement = 1f;
        Do(() => _ai.Attack());
        Assert.True(_ai.doShoot);
        Assert.Equal(0f, _ai.xMovement);
        Assert.Equal(target.weaponHandler.Position, _ai.targetAimPos);
        Assert.InRange(_ai.chosenEmote, 0, 2);
    }

    [Fact]
    public void AnArmedBotThatCannotSeeItsTargetWandersInsteadOfChasing()
    {
        var target = _arena.Character(2, new Vector2(8f, 0.05f));
        // The wall covers x 3.75 to 4.25 and reaches 3 units up, between the bot at 0 and the
        // target at 8.
        Do(() => Wall(4f));
        _ai.nearestPlayer = target;
        _ai.curSightRange = 15f;
        // On the side away from the target, so the movement's sign tells wandering (-1) from
        // chasing (1).
        _ai.wanderPos = new Vector3(-10f, 0f, 0f);
        Do(() => _ai.Attack());
        Assert.False(_ai.doShoot);
        Assert.Equal(_ai.wanderPos, _ai.targetAimPos);
        Assert.Equal(-1f, _ai.xMovement);
    }

    [Fact]
    public void AnEmptyGunCountsAsUnarmedAndTheBotHeadsForANearerWeapon()
    {
        var target = _arena.Character(2, new Vector2(8f, 0.05f));
        _bot.curWeapon!.curAmmo = 0;
        var pickup = Do(() => WeaponPickupAt(-3f));
        _ai.curSightRange = 10f;
        // DoStep fills nearestPlayer and nearestWeapon, which Attack then weighs: the weapon at 3
        // units beats the target at 8, and loses once the target stands at 2.
        Do(() => _ai.DoStep());
        Assert.Same(target, _ai.nearestPlayer);
        Assert.Same(pickup, _ai.nearestWeapon);
        Do(() => _ai.Attack());
        Assert.Equal(1, _ai.chosenEmote);
        Assert.Equal(pickup.Transform.Position, _ai.targetAimPos);
        // With the target nearer than the weapon, the unarmed bot charges it.
        target.Transform.Position = new Vector3(2f, 0.05f, 0f);
        Do(() => _ai.Attack());
        Assert.Equal(target.Transform.Position, _ai.targetAimPos);
        Assert.Equal(1f, _ai.xMovement);
    }

    [Fact]
    public void ShootingWaitsForTheReactionAndResetsWhenTheIntentionDrops()
    {
        _ai.aggressiveness = 1;
        _ai.Enabled = true;
        _arena.Step();
        // Without a target and while wandering the bot keeps its last intentions.
        _ai.wanderDelay = 5f;
        _ai.doShoot = true;
        _ai.curReactDelay = 0f;
        _arena.Step();
        // One frame at aggressiveness 1 adds between a tenth of a frame and a whole frame; the
        // 1e-6 absorbs float rounding.
        Assert.InRange(_ai.curReactDelay, 0.1f * OfflineArena.Frame - 1e-6f, OfflineArena.Frame + 1e-6f);
        Assert.False(_bot.shooting);
        _ai.curReactDelay = 1f;
        _ai.doShoot = true;
        _arena.Step();
        Assert.True(_bot.shooting);
        // Both intentions must be off for the delay to fall back to zero.
        _ai.doShoot = false;
        _ai.doMeleeAttack = false;
        _ai.curReactDelay = 0.5f;
        _arena.Step();
        Assert.Equal(0f, _ai.curReactDelay);
    }

    [Theory]
    [InlineData(false, false)] // before the start
    [InlineData(true, true)]   // after the end
    public void OutsideTheRunningMatchTheCharacterGetsNoInput(bool started, bool over)
    {
        // Gets the bot walking and shooting first, so the zeros at the end show that input was
        // taken away and not merely absent.
        _ai.Enabled = true;
        _ai.wanderPos = new Vector3(20f, 0f, 0f);
        _arena.Step(2);
        Assert.Equal(1f, _bot.xInput); // the brain walks it while the match runs
        _ai.doShoot = true;
        _ai.curReactDelay = 1f;
        _arena.Step();
        Assert.True(_bot.shooting);

        (_arena.Manager.gameStarted, _arena.Manager.isGameOver) = (started, over);
        _arena.Step();
        Assert.Equal(0f, _bot.xInput);
        Assert.False(_bot.shooting);
    }

    [Theory]
    [InlineData(10, 0, 0)]
    [InlineData(1, 600, 900)]
    public void IdlingFollowsAggressiveness(int aggressiveness, int minIdle, int maxIdle)
    {
        // Idling is drawn at random, so the low setting gets a band, 60 to 90 percent of 1000
        // decisions, while aggressiveness 10 must never idle.
        _ai.aggressiveness = aggressiveness;
        int idle = 0;
        for (int i = 0; i < 1000; i++)
        {
            Do(() => _ai.DoStep());
            if (_ai.doIdle) idle++;
        }
        Assert.InRange(idle, minIdle, maxIdle);
    }

    [Theory]
    [InlineData(1, 5f)]
    [InlineData(10, 50f)]
    public void TheAimTurnsAtFiveUnitsASecondPerAggressiveness(int aggressiveness, float unitsPerSecond)
    {
        _ai.aggressiveness = aggressiveness;
        _ai.Enabled = true;
        _arena.Step(2);
        _ai.aimPos = Vector3.Zero;
        // The wander point is set too because a wandering bot copies it into targetAimPos. At 60
        // units the target lies beyond one frame's turn, so the full speed shows: 10 × 5 = 50
        // units a second, times the frame.
        _ai.targetAimPos = _ai.wanderPos = new Vector3(60f, 0f, 0f);
        _arena.Step();
        Assert.Equal(unitsPerSecond * OfflineArena.Frame, _ai.aimPos.Length(), 4);
    }

    [Fact]
    public void AHurtBotStopsIdling()
    {
        _ai.aggressiveness = 1; // no decision step within these frames
        _ai.Enabled = true;
        _ai.doIdle = true;
        // Three frames without damage show that the idle lasts by itself, so the hurt is what ends
        // it.
        _arena.Step(3);
        Assert.True(_ai.doIdle);
        Do(() => _bot.Hurt(2, 10, false));
        _arena.Step();
        Assert.False(_ai.doIdle);
    }

    [Fact]
    public void ADestinationStraightAboveStartsAWander()
    {
        Assert.True(_bot.movementController.isGrounded);
        _ai.doMoveDir = 1;
        // Almost no sideways distance, and 6 units up is twice the jump height of 3, so neither
        // walking nor jumping gets there.
        Do(() => _ai.DoMove(new Vector3(0.3f, 6f, 0f)));
        Assert.InRange(_ai.wanderDelay, 1f, 2f);
        Assert.Equal(1, _ai.doMoveDir);
    }

    [Fact]
    public void AnIdleBotWithoutAWeaponStillWalks()
    {
        _bot.DisarmItem();
        _ai.doIdle = true;
        // The idle flag holds only an armed bot in place; this one moves left, towards x = -6.
        Do(() => _ai.DoMove(new Vector3(-6f, 0f, 0f)));
        Assert.Equal(-1f, _ai.xMovement);
    }

    [Fact]
    public void ABotThatMustTurnBackAtAWallKeepsGoingTheOtherWayForAWhile()
    {
        // A wall far taller than the jump, right in front.
        Do(() =>
        {
            var o = new GameObject("Cliff");
            o.Transform.Position = new Vector3(0.75f, 5f, 0f);
            o.AddComponent<BoxCollider>().Size = new Vector2(0.6f, 10f);
        });
        // The cliff's near face is at 0.75 - 0.3 = 0.45, inside the wall checker's 0.6, and its
        // top at 10 is far above the jump height of 3.
        _ai.doMoveDir = 1;
        Do(() => _ai.DoMove(new Vector3(10f, 0f, 0f)));
        Assert.Equal(-1, _ai.doMoveDir);
        Assert.InRange(_ai.wanderDelay, 1f, 2f);
        Assert.True(_ai.wanderPos.X < 0f, "the wander point lies on the side it turned to");
    }

    [Fact]
    public void ABotStandingStillRightAtAnEdgeStepsBackOntoTheGround()
    {
        // Idling ends at the floor's right end: the feet are past it, the ground checker still on it.
        Do(() => _bot.Teleport(new Vector3(100.15f, 0.05f, 0f)));
        _arena.Step(2);
        Assert.True(_bot.movementController.isGrounded);
        // Confirms the odd state the test needs: grounded, yet with no ground under the feet's
        // centre.
        Assert.False(Do(() => _ai.SideHasGround(0)));
        _ai.doIdle = false;
        _ai.doMoveDir = 0;
        Do(() => _ai.DoMove(new Vector3(150f, 0f, 0f)));
        Assert.Equal(-1, _ai.doMoveDir);
        Assert.Equal(-1f, _ai.xMovement);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void AtAnEdgeWithNoLandingInReachTheBotTurnsBackInsteadOfLeaping(int side)
    {
        // The floor ends at x = 100 and x = -100 above a drop with nothing to land on.
        Do(() => _bot.Teleport(new Vector3(side * 99.8f, 0.05f, 0f)));
        // At 99.8 the bot stands 0.2 inside the edge, less than the side ground checker's offset
        // of 0.5, so the check ahead looks past the floor.
        _arena.Step(2);
        Assert.True(_bot.movementController.isGrounded);
        _ai.doIdle = false;
        _ai.doMoveDir = side;
        Do(() => _ai.DoMove(new Vector3(side * 150f, 0f, 0f)));
        Assert.Equal(-side, _ai.doMoveDir);
        _arena.Step();
        Assert.True(_bot.movementController.isGrounded, "it did not jump");
    }

    /// <summary>
    /// Spans y 0 to 3, centred on x. The GameObject is given no runtime, so call it inside Do.
    /// </summary>
    private static void Wall(float x)
    {
        var o = new GameObject("Wall");
        o.Transform.Position = new Vector3(x, 1.5f, 0f);
        o.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 3f);
    }

    /// <summary>
    /// The trigger covers about 0.2 to 1.1 above the floor (0.05 + 0.6 ± 0.45). Call it inside Do
    /// as well.
    /// </summary>
    private static WeaponPickup WeaponPickupAt(float x)
    {
        var o = new GameObject("Pickup") { Tag = "Pickup" };
        o.Transform.Position = new Vector3(x, 0.05f, 0f);
        var trigger = o.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector2(0.9f, 0.9f);
        trigger.Offset = new Vector2(0f, 0.6f);
        return o.AddComponent<WeaponPickup>();
    }

    /// <summary>
    /// The using declaration leaves the runtime when the method returns, even if the action or an
    /// assertion inside it throws.
    /// </summary>
    private T Do<T>(Func<T> action)
    {
        using var _ = _arena.Runtime.Enter();
        return action();
    }

    /// <summary>
    /// Chosen for lambdas that return nothing; those with a result bind to the generic overload.
    /// </summary>
    private void Do(Action action)
    {
        using var _ = _arena.Runtime.Enter();
        action();
    }
}
