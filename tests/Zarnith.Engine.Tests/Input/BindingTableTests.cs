/*
 * Checks the table that links action names to keys, mouse buttons and gamepad buttons, separately
 * for each device. Tables start from Defaults, are changed through With and take effect once
 * InputState.ApplyBindings gets them; the tests then press inputs, begin a frame and read the
 * named buttons and axes. Other tests cover conflicts between actions, finding the input a player
 * just pressed, reading input names back, and the runtime applying changed settings by itself.
 */
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Input;
using Zarnith.Engine.Storage;

namespace Zarnith.Engine.Tests.Input;

public class BindingTableTests
{
    private readonly InputState _input = new();

    /// <summary>
    /// Presses a key and begins a frame so that it counts. The key is not released, so it stays
    /// held for the rest of the test.
    /// </summary>
    private void Tap(Key key)
    {
        _input.SetKey(key, true);
        _input.BeginFrame(0.1f);
    }

    [Fact]
    public void TheDefaultsAreTheDefaultTableAndHaveNoConflicts()
    {
        var table = BindingTable.Defaults();
        // The lists are compared in order, so the order of the default inputs is fixed here too.
        Assert.Equal([BoundInput.Of(Key.W), BoundInput.Of(Key.Up), BoundInput.Of(Key.Space)], table.Get("Jump", BindingDevice.KeyboardMouse));
        Assert.Equal([BoundInput.Of(Key.A), BoundInput.Of(Key.Left)], table.Get("MoveLeft", BindingDevice.KeyboardMouse));
        Assert.Equal([BoundInput.Of(Key.F), BoundInput.Of(MouseButton.Middle)], table.Get("Fire2", BindingDevice.KeyboardMouse));
        Assert.Equal([BoundInput.Of(GamepadButton.X), BoundInput.Of(GamepadButton.B)], table.Get("Fire2", BindingDevice.Gamepad));
        Assert.All(BindingTable.Actions, a =>
        {
            Assert.Empty(table.ConflictsOf(a.Name, BindingDevice.KeyboardMouse));
            Assert.Empty(table.ConflictsOf(a.Name, BindingDevice.Gamepad));
        });
    }

    [Fact]
    public void ARebindingReplacesWhatTheNamedButtonAndAxisRead()
    {
        var table = BindingTable.Defaults()
            .With("Jump", BindingDevice.KeyboardMouse, BoundInput.Of(Key.K))
            .With("MoveLeft", BindingDevice.KeyboardMouse, BoundInput.Of(MouseButton.Right))
            .With("Scoreboard", BindingDevice.Gamepad, BoundInput.Of(GamepadButton.Y));
        _input.ApplyBindings(table);

        // Space was one of three default keys for Jump; the rebinding replaces the whole list
        // instead of adding to it.
        Tap(Key.Space);
        Assert.False(_input.GetButton("Jump"));
        Tap(Key.K);
        Assert.True(_input.GetButtonDown("Jump"));

        _input.SetMouseButton(MouseButton.Right, true);
        _input.BeginFrame(0.1f);
        // The right button now stands for MoveLeft, so it pulls the axis to -1 just as the A key
        // did.
        Assert.Equal(-1f, _input.GetAxisRaw("Horizontal"));
        _input.SetKey(Key.D, true); // the other side keeps its keys
        _input.BeginFrame(0.1f);
        // The mouse button is still down, so D's +1 and its -1 cancel out; 0 shows that MoveRight
        // still has its default key.
        Assert.Equal(0f, _input.GetAxisRaw("Horizontal"));

        _input.SetGamepadConnected(true);
        _input.SetGamepadButton(GamepadButton.Y, true);
        _input.BeginFrame(0.1f);
        Assert.True(_input.GetButton("Scoreboard"));
    }

    [Fact]
    public void AnInputSharedByTwoActionsIsAConflictOfBoth()
    {
        // F is also a default input of Fire2. The gamepad list is left alone, which is why the
        // conflict shows on one device only.
        var table = BindingTable.Defaults().With("Jump", BindingDevice.KeyboardMouse, BoundInput.Of(Key.F), BoundInput.Of(Key.Space));
        Assert.Equal(["Fire2"], table.ConflictsOf("Jump", BindingDevice.KeyboardMouse));
        Assert.Equal(["Jump"], table.ConflictsOf("Fire2", BindingDevice.KeyboardMouse));
        Assert.Empty(table.ConflictsOf("Jump", BindingDevice.Gamepad));

        // Both act on it: a conflict is a warning, not a refusal.
        _input.ApplyBindings(table);
        Tap(Key.F);
        Assert.True(_input.GetButton("Jump") && _input.GetButton("Fire2"));
    }

    [Fact]
    public void WrongRebindingsAreRefused()
    {
        var table = BindingTable.Defaults();
        // One unknown action name, and one key offered as a gamepad input.
        Assert.Throws<ArgumentException>(() => table.With("Dance", BindingDevice.KeyboardMouse, BoundInput.Of(Key.K)));
        Assert.Throws<ArgumentException>(() => table.With("Jump", BindingDevice.Gamepad, BoundInput.Of(Key.K)));
    }

    [Fact]
    public void ThePressedInputToBindIsTheFirstOfItsDeviceThisFrame()
    {
        Assert.False(_input.TryGetPressed(BindingDevice.KeyboardMouse, out _));
        // The mouse button goes down before the key, yet the key is the answer below: keys are
        // looked at before mouse buttons, whatever the order of arrival.
        _input.SetMouseButton(MouseButton.Middle, true);
        _input.SetKey(Key.Digit7, true);
        _input.SetGamepadConnected(true);
        _input.SetGamepadButton(GamepadButton.RightShoulder, true);
        _input.BeginFrame(0.1f);
        Assert.True(_input.TryGetPressed(BindingDevice.KeyboardMouse, out var key));
        Assert.Equal(BoundInput.Of(Key.Digit7), key);
        Assert.True(_input.TryGetPressed(BindingDevice.Gamepad, out var pad));
        Assert.Equal(BoundInput.Of(GamepadButton.RightShoulder), pad);

        _input.SetKey(Key.Digit7, false);
        _input.BeginFrame(0.1f); // held is not pressed
        // The middle button is still held as well, and it does not count either.
        Assert.False(_input.TryGetPressed(BindingDevice.KeyboardMouse, out _));
    }

    /// <summary>
    /// Names must match exactly, including case, and must belong to the device asked for. The
    /// number is listed because .NET's own enum parsing would accept it, and "None" because it
    /// names no input that could be bound.
    /// </summary>
    [Theory]
    [InlineData("Space", BindingDevice.KeyboardMouse, true)]
    [InlineData("MouseLeft", BindingDevice.KeyboardMouse, true)]
    [InlineData("RightTrigger", BindingDevice.Gamepad, true)]
    [InlineData("RightTrigger", BindingDevice.KeyboardMouse, false)]
    [InlineData("Space", BindingDevice.Gamepad, false)]
    [InlineData("None", BindingDevice.KeyboardMouse, false)]
    [InlineData("5", BindingDevice.KeyboardMouse, false)]
    [InlineData("MouseSide", BindingDevice.KeyboardMouse, false)]
    [InlineData("space", BindingDevice.KeyboardMouse, false)]
    public void InputNamesReadBackOnlyForTheirDevice(string name, BindingDevice device, bool valid)
    {
        Assert.Equal(valid, BoundInput.TryParse(name, device, out var input));
        // A name that was accepted must come out unchanged, so that a written binding can be read
        // again.
        if (valid) Assert.Equal(name, input.Name);
    }

    [Fact]
    public void TheRuntimeInputFollowsEveryChangeOfTheSettings()
    {
        var runtime = new GameRuntime();
        // The test never calls ApplyBindings: updating the settings must be enough to change what
        // the runtime's input reads.
        runtime.Settings.Update(runtime.Settings.Current with
        {
            Bindings = runtime.Settings.Current.Bindings.With("Fire1", BindingDevice.KeyboardMouse, BoundInput.Of(Key.J)),
        });
        runtime.Input.SetKey(Key.J, true);
        runtime.Input.BeginFrame(0.1f);
        Assert.True(runtime.Input.GetButton("Fire1"));

        runtime.Settings.Update(new PlayerSettings());
        // J is still held and no new frame has begun, so the default bindings take effect at once.
        Assert.False(runtime.Input.GetButton("Fire1"));
    }
}
