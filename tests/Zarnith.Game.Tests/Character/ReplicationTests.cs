using System.Numerics;

namespace Zarnith.Game.Tests.Character;

public class ReplicationTests
{
    private readonly OfflineArena _arena = new();

    [Theory]
    // last target, received position, velocity, age -> target after the message
    [InlineData(0f, 0f, 0.1f, 0f, 5f, 0.1, 0.1f, 0f)]    // moved 0.2 or less: no extrapolation
    [InlineData(0f, 0f, 3f, 0f, 5f, 0.1, 3.5f, 0f)]      // moved farther: velocity x age ahead
    [InlineData(0f, 0f, 3f, 0f, 5f, -0.1, 3.5f, 0f)]     // clocks disagreeing: the age counts as positive
    [InlineData(2.9f, 0f, 3f, 0f, 5f, 0.1, 3f, 0f)]      // standing still relative to the last message
    public void DeadReckoningExtrapolatesOnlyPastTheThreshold(float lastX, float lastY, float px, float py, float vx, double age, float ex, float ey)
    {
        var copy = _arena.Character(2, new Vector2(0, 0));
        copy.lastPos = new Vector2(lastX, lastY);
        copy.ApplyState(new Vector2(px, py), new Vector2(vx, 0f), new Vector2(9f, 1f), true, false, 0.5f, age);
        Assert.Equal(ex, copy.networkPos.X, 4);
        Assert.Equal(ey, copy.networkPos.Y, 4);
        Assert.Equal(copy.networkPos, copy.lastPos);
        Assert.Equal(new Vector3(9f, 1f, 0f), copy.nMousePos); // the aim's z is not sent
        Assert.Equal(0.1f, copy.lag, 5);
        Assert.True(copy.moving);
        Assert.Equal(0.5f, copy.xInput);
    }

    [Theory]
    [InlineData(0.15f, false)]
    [InlineData(0.5f, true)]
    public void ACopyFartherThanTheThresholdFromItsTargetSnaps(float offset, bool snaps)
    {
        var copy = _arena.Character(2, new Vector2(0, 0));
        var start = copy.movementController.position;
        copy.lastPos = start + new Vector2(offset, 0f);
        copy.ApplyState(start + new Vector2(offset, 0f), Vector2.Zero, Vector2.Zero, false, false, 0f, 0.0);
        Assert.Equal(snaps ? start.X + offset : start.X, copy.movementController.position.X, 4);
    }

    [Fact]
    public void UpdateOthersWithZeroHealthKillsALivingCopyAtItsNextFrame()
    {
        var copy = _arena.Character(2, new Vector2(0, 0));
        using (_arena.Runtime.Enter()) copy.UpdateOthers(0, 30);
        Assert.False(copy.isDead);
        Assert.Equal(30, copy.shield);
        _arena.Step();
        Assert.True(copy.isDead);
    }

    [Fact]
    public void AirControlDecaysReleasedInputAtOneUnitPerSecond()
    {
        var pc = _arena.Character(1, new Vector2(0, 20)); // high in the air
        var body = pc.movementController;
        body.inputX = 1f;
        using (_arena.Runtime.Enter()) body.UpdateMovementValue(0.02f);
        Assert.Equal(0.98f, body.movement.X, 5);
        body.inputX = 0f;
        int frames = 0;
        using (_arena.Runtime.Enter())
            while (body.movement.X > 0f && frames < 100) { body.UpdateMovementValue(0.02f); frames++; }
        Assert.InRange(frames, 49, 50); // 0.98 s, give or take the last frame's float rounding
    }
}
