/*
 * Checks the text SettingsMenu.Label gives for a bound key, mouse button or gamepad button, one
 * case per row of Inputs; some labels differ from the enum member, such as "1" for Digit1, and
 * others match it, such as F11.
 */
using Zarnith.Content.Settings;
using Zarnith.Engine.Input;

namespace Zarnith.Game.Tests.Menu;

public class SettingsLabelTests
{
    public static TheoryData<BoundInput, string> Inputs => new()
    {
        { BoundInput.Of(Key.Space), "Space" },
        { BoundInput.Of(Key.Digit1), "1" },
        { BoundInput.Of(Key.Keypad7), "Keypad 7" },
        { BoundInput.Of(Key.LeftShift), "Left shift" },
        { BoundInput.Of(Key.F11), "F11" },
        { BoundInput.Of(MouseButton.Left), "Mouse left" },
        { BoundInput.Of(GamepadButton.DPadUp), "D-pad up" },
        { BoundInput.Of(GamepadButton.RightTrigger), "Right trigger" },
        { BoundInput.Of(GamepadButton.A), "A" },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void InputsReadAsPlayersNameThem(BoundInput input, string label) => Assert.Equal(label, SettingsMenu.Label(input));
}
