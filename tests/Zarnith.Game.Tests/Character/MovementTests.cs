/*
 * Tests a character's movement component in a one-peer OfflineArena: ground and jump checks, a
 * missing body, a character this peer does not own, and jump height. xUnit creates the class anew
 * for each case, so no case sees another's arena. A test places a character, alters its
 * components, steps the physics and reads the controller back.
 */
using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Physics;

namespace Zarnith.Game.Tests.Character;

public class MovementTests
{
    private readonly OfflineArena _arena = new();

    [Theory]
    [InlineData("Untagged", false, true, true)]
    [InlineData("JumpPad", false, true, false)] // a solid pad is ground, but forbids the jump
    [InlineData("JumpPad", true, false, false)]
    [InlineData("Portal", false, false, true)]
    [InlineData("Untagged", true, false, true)]  // triggers are never ground
    public void TheGroundCheckCountsSolidNonPortalCollidersAndJumpPadsForbidJumping(string tag, bool trigger, bool grounded, bool allowJump)
    {
        // At y 30 the arena's floor, whose top is at y 0, is far out of reach, so only the pad can
        // count as ground.
        var pc = _arena.Character(1, new Vector2(0, 30));
        using (_arena.Runtime.Enter())
        {
            var pad = new GameObject("Under") { Tag = tag };
            pad.Transform.Position = new Vector3(0, 30f, 0);
            var box = pad.AddComponent<BoxCollider>();
            box.Size = new Vector2(1, 0.2f);
            box.IsTrigger = trigger;
            var body = pad.AddComponent<Rigidbody>();
            body.BodyType = RigidbodyType.Kinematic; // holds still in the air
        }
        var movement = pc.movementController;
        // Character() has already run one step, in which the body may have started to fall.
        // Clearing gravity and speed holds it at the pad for both steps.
        movement.GetComponent<Rigidbody>()!.GravityScale = 0f;
        movement.velocity = Vector2.Zero;
        _arena.Step(2);
        Assert.Equal(grounded, movement.isGrounded);
        Assert.Equal(allowJump, movement.allowJump);
    }

    [Fact]
    public void WithoutItsBodyTheControllerReadsZeroAndIgnoresWritesAndJumps()
    {
        var pc = _arena.Character(1, new Vector2(0, 0));
        var movement = pc.movementController;
        using (_arena.Runtime.Enter()) movement.DestroyBody();
        Assert.False(movement.hasBody);
        // The reads below expect zero, not 5 or 3, so these writes must be dropped, and Jump must
        // return without throwing.
        movement.velocity = new Vector2(5, 5);
        movement.position = new Vector2(3, 3);
        movement.Jump();
        Assert.Equal(Vector2.Zero, movement.velocity);
        Assert.Equal(Vector2.Zero, movement.position);
    }

    [Fact]
    public void ACopyOnAPeerThatDoesNotOwnItNeitherFallsNorIsPushed()
    {
        var pc = _arena.Character(2, new Vector2(0, 10));
        var body = pc.movementController.GetComponent<Rigidbody>()!;
        pc.movementController.isMine = false;
        // Starts from a non-zero value, so the zero read below must have been written by the step.
        body.GravityScale = 3f;
        _arena.Step();
        Assert.Equal(0f, body.GravityScale);
        Assert.Equal(1000f, body.Mass);
    }

    [Fact]
    public void EveryCharacterJumpsHigherThanTheThreeTilesTheMapsAskFor()
    {
        foreach (var data in _arena.Content.characters)
        {
            var pc = _arena.Character(1, new Vector2(0, 0));
            // Lets the character settle on the floor before its height is taken as the base of the
            // jump.
            _arena.Step(10);
            var movement = pc.movementController;
            // Each round spawns the same first character of the list, so the jump force is what
            // varies between rounds.
            movement.jumpForce = data.jumpForce;
            float ground = pc.Transform.Position.Y, peak = ground;
            using (_arena.Runtime.Enter()) movement.Jump();
            for (int i = 0; i < 80; i++)
            {
                _arena.Step();
                peak = MathF.Max(peak, pc.Transform.Position.Y);
            }
            Assert.True(peak - ground > 3.1f, $"{data.name} rises only {peak - ground:F2}");
            // Clears the spot, since the next character spawns at the same point.
            using (_arena.Runtime.Enter()) GameObject.Destroy(pc.GameObject);
            _arena.Step();
        }
    }
}
