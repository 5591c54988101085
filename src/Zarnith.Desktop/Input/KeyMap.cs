/*
 * Builds once, when the type is first used, the table InputFeeder walks on each active frame to
 * set engine keys from host keys; a host key without a pair is not passed on as a key.
 */
using Microsoft.Xna.Framework.Input;
using Zarnith.Engine.Input;

namespace Zarnith.Desktop.Input;

/// <summary>MonoGame's key codes for each of the engine's keys.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Give each engine key one pair only: SetKey runs per pair, so a second pair's released state
    /// would follow the first's pressed one within the same frame.
    /// </summary>
    public static readonly (Keys Host, Key Engine)[] Pairs = Build();

    private static (Keys, Key)[] Build()
    {
        var pairs = new List<(Keys, Key)>();
        // The loops need both enums to number these runs consecutively in the same order: i = 2
        // must land on C on both sides.
        for (int i = 0; i < 26; i++) pairs.Add((Keys.A + i, Key.A + i));
        for (int i = 0; i < 10; i++)
        {
            pairs.Add((Keys.D0 + i, Key.Digit0 + i));
            pairs.Add((Keys.NumPad0 + i, Key.Keypad0 + i));
        }
        for (int i = 0; i < 12; i++) pairs.Add((Keys.F1 + i, Key.F1 + i));
        // Punctuation is paired by its unshifted US-layout character: OemPlus is the = key,
        // OemQuestion the / key.
        pairs.AddRange(new (Keys, Key)[]
        {
            (Keys.Left, Key.Left), (Keys.Right, Key.Right), (Keys.Up, Key.Up), (Keys.Down, Key.Down),
            (Keys.Space, Key.Space), (Keys.Enter, Key.Enter), (Keys.Escape, Key.Escape), (Keys.Tab, Key.Tab),
            (Keys.Back, Key.Backspace), (Keys.Delete, Key.Delete), (Keys.Insert, Key.Insert), (Keys.Home, Key.Home),
            (Keys.End, Key.End), (Keys.PageUp, Key.PageUp), (Keys.PageDown, Key.PageDown),
            (Keys.LeftShift, Key.LeftShift), (Keys.RightShift, Key.RightShift), (Keys.LeftControl, Key.LeftControl),
            (Keys.RightControl, Key.RightControl), (Keys.LeftAlt, Key.LeftAlt), (Keys.RightAlt, Key.RightAlt),
            (Keys.OemMinus, Key.Minus), (Keys.OemPlus, Key.Equals), (Keys.OemComma, Key.Comma), (Keys.OemPeriod, Key.Period),
            (Keys.OemQuestion, Key.Slash), (Keys.OemPipe, Key.Backslash), (Keys.OemSemicolon, Key.Semicolon),
            (Keys.OemQuotes, Key.Quote), (Keys.OemOpenBrackets, Key.LeftBracket), (Keys.OemCloseBrackets, Key.RightBracket),
            (Keys.OemTilde, Key.Backquote),
        });
        return pairs.ToArray();
    }
}
