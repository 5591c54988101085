using static Zarnith.AssetGen.Art.Core.Palette;

namespace Zarnith.AssetGen.Art.Core;

/// <summary>The shared character-to-colour key of the hand-drawn item, hat, emote and icon maps.</summary>
internal static class Templates
{
    public static readonly IReadOnlyDictionary<char, Rgba> Key = new Dictionary<char, Rgba>
    {
        ['o'] = Ink,
        ['k'] = Grey[0], ['d'] = Grey[1], ['g'] = Grey[2], ['G'] = Grey[3], ['w'] = Grey[4], ['W'] = White,
        ['u'] = Blue[0], ['U'] = Blue[1], ['v'] = Blue[2], ['V'] = Blue[3],
        ['r'] = Red[0], ['R'] = Red[1], ['f'] = Red[2], ['F'] = Red[3], ['y'] = Red[4],
        ['n'] = Green[0], ['N'] = Green[1], ['l'] = Green[2], ['L'] = Green[3],
        ['q'] = Purple[0], ['Q'] = Purple[1], ['x'] = Purple[2], ['X'] = Purple[3],
        ['b'] = Brown[0], ['B'] = Brown[1], ['c'] = Brown[2], ['s'] = Brown[3], ['S'] = Brown[4],
        ['t'] = Teal[0], ['T'] = Teal[1], ['p'] = Pink,
    };

    public static PixelMap Map(params string[] rows) => new(Key, rows);

    /// <summary>The map on a canvas one pixel larger on every side, with the dark outline around it.</summary>
    public static Canvas Outlined(PixelMap map)
    {
        var c = new Canvas(map.Width + 2, map.Height + 2);
        c.Draw(map, 1, 1);
        c.Outline(Ink);
        return c;
    }

    /// <summary>The map centred on a fixed-size canvas, outlined.</summary>
    public static Canvas OutlinedIn(PixelMap map, int width, int height)
    {
        var c = new Canvas(width, height);
        c.Draw(map, (width - map.Width) / 2, (height - map.Height) / 2);
        c.Outline(Ink);
        return c;
    }
}
