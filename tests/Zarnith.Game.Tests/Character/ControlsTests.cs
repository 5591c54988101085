/*
 * Checks how touch sticks, keyboard, mouse and gamepad turn into the values that drive a
 * character. ControlsTests builds joysticks and a ControlsManager on a bare headless host; it
 * either calls UpdateKnob directly or steps frames and reads the manager's outputs.
 * GamepadAimTests needs the offline arena, because aiming also changes a character's mousePos and
 * facing. In both classes the device state is set first, then an update runs, and only then are
 * the outputs read.
 */
using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Input;
using Zarnith.Engine.Testing;
using Zarnith.Engine.UI;

namespace Zarnith.Game.Tests.Character;

public class ControlsTests
{
    private readonly HeadlessHost _host = new(new GameRuntime());

    private Joystick Stick(float restriction, bool snapsBack)
    {
        using var _ = _host.Runtime.Enter();
        var template = new Template("Stick", area =>
        {
            var stick = area.AddComponent<Joystick>();
            stick.touchArea = area.AddComponent<RectTransform>();
            stick.stick = area.CreateChild("Knob").Transform;
            stick.restriction = restriction;
            stick.snapsBack = snapsBack;
        });
        return _host.Runtime.Templates.Instantiate(template, Vector3.Zero).GetComponent<Joystick>()!;
    }

    /// <summary>
    /// In the first case (30, 40) is 50 long, so it is cut to 25 and the knob rests at (15, 20);
    /// dividing by 25 gives (0.6, 0.8) and full progress. In the second, 10 of 50 is within the
    /// limit and gives 0.2.
    /// </summary>
    [Theory]
    [InlineData(30f, 40f, 25f, 15f, 20f, 0.6f, 0.8f, 1f)]
    [InlineData(10f, 0f, 50f, 10f, 0f, 0.2f, 0f, 0.2f)]
    public void TheKnobIsClampedToTheRestrictionAndTheOutputsAreNormalized(float px, float py, float restriction, float kx, float ky, float x, float y, float progress)
    {
        var stick = Stick(restriction, snapsBack: true);
        stick.inputPos = new Vector2(px, py);
        stick.isHolding = true;
        stick.UpdateKnob();
        Assert.Equal(kx, stick.stick.LocalPosition.X, 4);
        Assert.Equal(ky, stick.stick.LocalPosition.Y, 4);
        Assert.Equal(x, stick.xValue, 4);
        Assert.Equal(y, stick.yValue, 4);
        Assert.Equal(progress, stick.progress, 4);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 0.6f)]
    public void ReleaseSnapsBackOnlyASnappingStick(bool snapsBack, float xAfterRelease)
    {
        // 15 of 25 gives 0.6, the value a non-snapping stick must still show after release.
        var stick = Stick(25f, snapsBack);
        stick.inputPos = new Vector2(15f, 0f);
        stick.isHolding = true;
        stick.UpdateKnob();
        stick.isHolding = false;
        stick.UpdateKnob();
        Assert.Equal(xAfterRelease, stick.xValue, 4);
        // Release leaves the input position alone even when the outputs snap to zero.
        Assert.Equal(new Vector2(15f, 0f), stick.inputPos);
    }

    private (ControlsManager controls, Joystick move, Joystick shoot) Controls(bool mobile)
    {
        // The sticks differ on purpose: the move stick returns to zero on release, while the shoot
        // stick keeps its push, so the release test can show that shooting depends on the hold.
        var move = Stick(50f, snapsBack: true);
        var shoot = Stick(50f, snapsBack: false);
        using var _ = _host.Runtime.Enter();
        var controls = new GameObject("Controls").AddComponent<ControlsManager>();
        controls.mobileControls = mobile;
        controls.moveStick = move;
        controls.shootStick = shoot;
        controls.shootingThreshold = 0.5f;
        controls.enableMoveStickJumping = true;
        controls.jumpingYStart = 0.5f;
        controls.jumpingThreshold = 0.6f;
        return (controls, move, shoot);
    }

    [Fact]
    public void TouchModeReadsTheSticksJumpsEveryFrameThePushHoldsAndStopsShootingOnRelease()
    {
        var (controls, move, shoot) = Controls(mobile: true);
        int jumps = 0;
        controls.jump.Add(() => jumps++);
        // 40 of 50 gives a vertical push of 0.8, above both jump limits. The sideways push is only
        // 0.00002, yet must still give a full 1.
        move.inputPos = new Vector2(0.001f, 40f);
        move.isHolding = true;
        shoot.inputPos = new Vector2(40f, 0f);
        shoot.isHolding = true;
        _host.Step(3);
        // Two jumps in three frames are enough, so the test does not depend on whether the stick
        // or the manager updates first.
        Assert.True(jumps >= 2);
        Assert.Equal(1f, controls.horizontalRaw); // any positive value, however small
        Assert.True(controls.shoot);
        Assert.Equal(0.8f, controls.aimX, 4);

        move.isHolding = false;
        shoot.isHolding = false; // a non-snapping stick keeps its progress, but shooting needs a hold
        // This frame lets the release reach the outputs before the jump count is saved; only jumps
        // after it would be wrong.
        _host.Step();
        int after = jumps;
        _host.Step(2);
        Assert.Equal(after, jumps);
        Assert.False(controls.shoot);
        Assert.Equal(0f, controls.horizontalRaw);
    }

    [Fact]
    public void KeyboardModeUsesAxesHeldJumpFire1AndTabAndTheScoreboardButtonIsOverwritten()
    {
        var (controls, _, _) = Controls(mobile: false);
        var input = _host.Runtime.Input;
        // The A key and held Space are read through these named axes and buttons, so they are
        // defined before any key is set.
        foreach (var axis in DefaultInputBindings.Axes()) input.DefineAxis(axis);
        foreach (var button in DefaultInputBindings.Buttons()) input.DefineButton(button);
        int jumps = 0;
        controls.jump.Add(() => jumps++);
        input.SetKey(Key.A, true);
        input.SetKey(Key.Space, true);
        input.SetMouseButton(MouseButton.Left, true);
        _host.Step(3);
        Assert.Equal(-1f, controls.horizontalRaw);
        Assert.Equal(3, jumps); // held, not just pressed
        Assert.True(controls.shoot);
        Assert.False(controls.showScoreboard);

        // The call has no lasting effect in keyboard mode: the next frame writes showScoreboard
        // again from the Tab key, which is up.
        using (_host.Runtime.Enter()) controls.ShowScoreBoard(true);
        _host.Step();
        Assert.False(controls.showScoreboard);
        input.SetKey(Key.Tab, true);
        _host.Step();
        Assert.True(controls.showScoreboard);
    }
}

public class GamepadAimTests
{
    private readonly OfflineArena _arena = new();

    private ControlsManager Controls()
    {
        using var _ = _arena.Runtime.Enter();
        var controls = new GameObject("Controls").AddComponent<ControlsManager>();
        controls.gamepadAimDeadZone = 0.25f;
        controls.gamepadAimReach = 4f;
        // The character is driven through the manager's controls, so tests call this before they
        // step the arena.
        _arena.Manager.controlsManager = controls;
        return controls;
    }

    [Fact]
    public void TheRightStickAimsReachUnitsFromTheCharacterKeepsItsLastDirectionAndGivesWayToThePointer()
    {
        var controls = Controls();
        var pc = _arena.Character(1, new Vector2(0, 0.8f));
        var input = _arena.Runtime.Input;
        input.SetGamepadConnected(true);
        input.SetGamepadSticks(Vector2.Zero, new Vector2(-0.3f, 0.4f)); // half a push, up and to the left
        _arena.Step();

        Assert.True(controls.gamepadAiming);
        // The aim point is measured from two origins: across from the character's position, up
        // from the hand. A push of length 0.5 is scaled to length 1 first, giving offsets of -0.6
        // x 4 = -2.4 and 0.8 x 4 = 3.2.
        var hand = pc.weaponHandler.Position;
        float x = pc.Transform.Position.X;
        Assert.Equal(x - 2.4f, pc.mousePos.X, 3); // full reach whatever the push: direction (-0.6, 0.8) x 4
        Assert.Equal(hand.Y + 3.2f, pc.mousePos.Y, 3);
        Assert.Equal(-1f, pc.Transform.LocalScale.X); // faces the aim

        // This push is about 0.14 long, under the dead zone of 0.25, so the earlier aim point must
        // stay as it was.
        input.SetGamepadSticks(Vector2.Zero, new Vector2(0.1f, -0.1f)); // back inside the dead zone
        _arena.Step(2);
        Assert.Equal(x - 2.4f, pc.mousePos.X, 3);

        input.SetPointerPosition(new Vector2(300, 200)); // the mouse moves: it aims again
        _arena.Step();
        Assert.False(controls.gamepadAiming);
    }

    [Fact]
    public void AStickWithNoGamepadConnectedNeverAims()
    {
        var controls = Controls();
        var input = _arena.Runtime.Input;
        // A full push, well outside the dead zone, so only the missing SetGamepadConnected call
        // can keep the aim off.
        input.SetGamepadSticks(Vector2.Zero, new Vector2(1f, 0f));
        _arena.Step();
        Assert.False(controls.gamepadAiming);
    }
}
