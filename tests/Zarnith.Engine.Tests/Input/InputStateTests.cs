/*
 * Feeds raw input into an InputState, begins frames by hand and checks what the game would read.
 * Set, Add and Touch calls collect changes between frames; BeginFrame turns them into one steady
 * view with pressed, held and released states, smoothed axes, pointer movement and touch phases.
 * So a test makes its changes first, calls Frame and only then asserts. The last test lets the
 * game loop begin the frames instead.
 */
using System.Numerics;
using Zarnith.Engine.Input;
using Zarnith.Engine.Tests.Rendering;

namespace Zarnith.Engine.Tests.Input;

public class InputStateTests
{
    private readonly InputState _input = new();

    /// <summary>
    /// The length of the frame matters for the smoothed axes alone: at 3 units a second the default
    /// 0.1 s moves them by 0.3.
    /// </summary>
    private void Frame(float dt = 0.1f) => _input.BeginFrame(dt);

    [Fact]
    public void HorizontalRisesAtSensitivityFallsAtGravityAndSnapsOnReversal()
    {
        _input.SetKey(Key.D, true);
        var values = new List<float>();
        for (int i = 0; i < 5; i++) { Frame(); values.Add(_input.GetAxis("Horizontal")); }
        // The fourth step would reach 1.2 and is held at 1. Rounding removes the float error of
        // adding 0.3 repeatedly.
        Assert.Equal(new[] { 0.3f, 0.6f, 0.9f, 1f, 1f }, values.Select(v => MathF.Round(v, 4)));
        Assert.Equal(1f, _input.GetAxisRaw("Horizontal"));

        _input.SetKey(Key.D, false);
        Frame();
        // Falling uses the same rate as rising, 1 - 0.3, while the raw value drops to 0 at once.
        Assert.Equal(0.7f, _input.GetAxis("Horizontal"), 4);
        Assert.Equal(0f, _input.GetAxisRaw("Horizontal"));

        // Reversal: from +0.7 straight to 0, then rising the other way.
        _input.SetKey(Key.Left, true);
        Frame();
        // Without the snap to 0 the axis would only have come down from 0.7 to 0.4.
        Assert.Equal(-0.3f, _input.GetAxis("Horizontal"), 4);
        Assert.Equal(-1f, _input.GetAxisRaw("Horizontal"));

        // Opposite keys cancel.
        _input.SetKey(Key.Right, true);
        Frame();
        Assert.Equal(0f, _input.GetAxisRaw("Horizontal"));
        // Left is still held, so the two keys add up to 0 and the axis falls back from -0.3 by one
        // step of 0.3.
        Assert.Equal(0f, _input.GetAxis("Horizontal"), 4);
    }

    [Theory]
    [InlineData(Key.W, 1f)]
    [InlineData(Key.Up, 1f)]
    [InlineData(Key.S, -1f)]
    [InlineData(Key.Down, -1f)]
    [InlineData(Key.Space, 0f)]
    public void VerticalRawFollowsItsKeys(Key key, float expected)
    {
        _input.SetKey(key, true);
        // A short frame keeps the axis far from its limit: 3 * 0.01 s = 0.03.
        Frame(0.01f);
        Assert.Equal(expected, _input.GetAxisRaw("Vertical"));
        Assert.Equal(expected * 0.03f, _input.GetAxis("Vertical"), 4);
    }

    [Fact]
    public void GamepadStickDrivesTheAxesPastItsDeadZone()
    {
        _input.SetGamepadConnected(true);
        // 0.1 lies inside the dead zone and reads as 0; -0.6 lies outside and passes unchanged,
        // while the raw axis makes a full -1 of it.
        _input.SetGamepadSticks(new Vector2(0.1f, -0.6f), Vector2.Zero);
        Frame();
        Assert.Equal(0f, _input.GetAxis("Horizontal"));
        Assert.Equal(0f, _input.GetAxisRaw("Horizontal"));
        Assert.Equal(-0.6f, _input.GetAxis("Vertical"), 4); // analog values are not smoothed
        Assert.Equal(-1f, _input.GetAxisRaw("Vertical"));

        _input.SetGamepadConnected(false);
        Frame();
        // The stick's value vanishes in one frame; falling at the key rate would have left -0.3.
        Assert.Equal(0f, _input.GetAxis("Vertical"));
    }

    /// <summary>
    /// Each entry is a button name and the raw input that should press it. Gamepad entries connect
    /// the pad first. The first trigger value works Fire3 and the second Fire1, and 0.5 is already
    /// enough to count as pressed.
    /// </summary>
    public static TheoryData<string, Action<InputState>> ButtonSources => new()
    {
        { "Jump", i => i.SetKey(Key.W, true) },
        { "Jump", i => i.SetKey(Key.Up, true) },
        { "Jump", i => i.SetKey(Key.Space, true) },
        { "Jump", i => { i.SetGamepadConnected(true); i.SetGamepadButton(GamepadButton.A, true); } },
        { "Fire1", i => i.SetMouseButton(MouseButton.Left, true) },
        { "Fire1", i => { i.SetGamepadConnected(true); i.SetGamepadTriggers(0f, 0.8f); } },
        { "Fire2", i => i.SetKey(Key.F, true) },
        { "Fire2", i => i.SetMouseButton(MouseButton.Middle, true) },
        { "Fire2", i => { i.SetGamepadConnected(true); i.SetGamepadButton(GamepadButton.X, true); } },
        { "Fire3", i => i.SetKey(Key.E, true) },
        { "Fire3", i => i.SetMouseButton(MouseButton.Right, true) },
        { "Fire3", i => { i.SetGamepadConnected(true); i.SetGamepadTriggers(0.5f, 0f); } },
        { "Submit", i => i.SetKey(Key.Enter, true) },
        { "Cancel", i => i.SetKey(Key.Escape, true) },
    };

    [Theory]
    [MemberData(nameof(ButtonSources))]
    public void ButtonsAreMappedFromKeyboardMouseAndGamepad(string button, Action<InputState> press)
    {
        press(_input);
        Frame();
        Assert.True(_input.GetButton(button));
        Assert.True(_input.GetButtonDown(button));
        // One input must not set off unrelated buttons. Jump and Submit are let off against each
        // other, so a shared input between those two does not fail the test.
        foreach (var other in new[] { "Jump", "Fire1", "Fire2", "Fire3", "Submit", "Cancel" })
            if (other != button && !(button == "Jump" && other == "Submit") && !(button == "Submit" && other == "Jump"))
                Assert.False(_input.GetButton(other), $"{other} should not follow {button}'s source");
    }

    [Fact]
    public void DownAndUpLastExactlyOneFrame()
    {
        _input.SetKey(Key.Space, true);
        Frame();
        Assert.True(_input.GetKeyDown(Key.Space) && _input.GetKey(Key.Space) && _input.GetButtonDown("Jump"));
        Frame();
        Assert.False(_input.GetKeyDown(Key.Space));
        Assert.True(_input.GetKey(Key.Space));
        _input.SetKey(Key.Space, true); // a repeated snapshot of a held key is no new press
        Frame();
        Assert.False(_input.GetKeyDown(Key.Space));

        _input.SetKey(Key.Space, false);
        Frame();
        Assert.True(_input.GetKeyUp(Key.Space) && _input.GetButtonUp("Jump"));
        Assert.False(_input.GetKey(Key.Space));
        Frame();
        Assert.False(_input.GetKeyUp(Key.Space));
    }

    [Fact]
    public void APressAndReleaseBetweenTwoFramesStillCounts()
    {
        // Both changes arrive before a frame begins. The press and the release are each remembered
        // and show in the same frame, although the button is no longer held by then.
        _input.SetMouseButton(MouseButton.Left, true);
        _input.SetMouseButton(MouseButton.Left, false);
        Frame();
        Assert.True(_input.GetMouseButtonDown(MouseButton.Left));
        Assert.True(_input.GetMouseButtonUp(MouseButton.Left));
        Assert.False(_input.GetMouseButton(MouseButton.Left));
        Assert.True(_input.GetButtonDown("Fire1"));
    }

    [Fact]
    public void ButtonUpWaitsForTheLastHeldSource()
    {
        _input.SetKey(Key.W, true);
        _input.SetKey(Key.Space, true);
        Frame();
        _input.SetKey(Key.W, false);
        Frame();
        // Space still holds Jump down, so letting go of W is no release; the button goes up with
        // its last held input.
        Assert.False(_input.GetButtonUp("Jump"));
        Assert.True(_input.GetButton("Jump"));
        _input.SetKey(Key.Space, false);
        Frame();
        Assert.True(_input.GetButtonUp("Jump"));
    }

    [Fact]
    public void PointerScrollTextAndTouchesAreLatchedPerFrame()
    {
        // This first frame only sets the starting point, so that the next movement is measured
        // from (100, 100).
        _input.SetPointerPosition(new Vector2(100, 100));
        Frame();
        _input.SetPointerPosition(new Vector2(130, 80));
        _input.AddScroll(1f);
        _input.AddScroll(2f);
        _input.AddTypedChar('h');
        _input.AddTypedChar('\b');
        _input.TouchDown(7, new Vector2(10, 10));
        Frame();
        // 130 - 100 = 30 and 80 - 100 = -20. The mouse axes are a tenth of that, and Y changes
        // sign because pointer positions grow downwards.
        Assert.Equal(new Vector2(30, -20), _input.PointerDelta);
        Assert.Equal(3f, _input.GetAxis("Mouse X"), 4);
        Assert.Equal(2f, _input.GetAxis("Mouse Y"), 4); // up is positive
        // Scroll amounts within a frame add up, 1 + 2, and typed characters keep their order; both
        // are empty again a frame later.
        Assert.Equal(3f, _input.ScrollDelta);
        Assert.Equal("h\b", _input.TypedText.ToString());
        Assert.Equal(new Touch(7, new Vector2(10, 10), TouchPhase.Began), Assert.Single(_input.Touches));

        _input.TouchMove(7, new Vector2(12, 10));
        Frame();
        Assert.Equal(0f, _input.ScrollDelta);
        Assert.Equal(0, _input.TypedText.Length);
        Assert.Equal(TouchPhase.Moved, _input.Touches[0].Phase);
        // Nothing new arrived for the finger, so it goes from Moved to Stationary but stays in the
        // list.
        Frame();
        Assert.Equal(TouchPhase.Stationary, _input.Touches[0].Phase);
        _input.TouchUp(7, new Vector2(13, 11));
        Frame();
        // The ended touch is shown for one frame with its last position, and is gone in the next.
        Assert.Equal(new Touch(7, new Vector2(13, 11), TouchPhase.Ended), _input.Touches[0]);
        Frame();
        Assert.Empty(_input.Touches);

        // A tap shorter than a frame begins on one frame and ends on the next.
        _input.TouchDown(8, Vector2.One);
        _input.TouchUp(8, Vector2.One);
        Frame();
        Assert.Equal(TouchPhase.Began, _input.Touches[0].Phase);
        Frame();
        Assert.Equal(TouchPhase.Ended, _input.Touches[0].Phase);
    }

    [Fact]
    public void TheGameLoopLatchesInputAndUnknownNamesAreReportedOnce()
    {
        using var t = new TestRuntime(0.1f);
        var input = t.Runtime.Input;
        input.SetKey(Key.D, true);
        // Step begins the input frame itself, so a key set before it counts as pressed during that
        // frame and merely held in the next.
        t.Host.Step();
        Assert.True(input.GetKeyDown(Key.D));
        Assert.Equal(0.3f, input.GetAxis("Horizontal"), 4);
        t.Host.Step();
        Assert.False(input.GetKeyDown(Key.D));
        Assert.Equal(0.6f, input.GetAxis("Horizontal"), 4);

        // Unknown names read as 0 or false and leave a line in the log. Axis and button names are
        // remembered separately, so these three calls give two lines.
        Assert.Equal(0f, input.GetAxis("Strafe"));
        Assert.False(input.GetButton("Strafe"));
        Assert.False(input.GetButton("Strafe"));
        Assert.Equal(2, t.Lines.Count); // one for the axis name, one for the button name
    }
}
