namespace Zarnith.AssetGen.Art.Core;

/// <summary>
/// The game's single 32-colour palette, arranged in ramps from dark to light. Every sprite draws from it,
/// which keeps the characters, tiles, effects and UI looking like one game.
/// </summary>
internal static class Palette
{
    public static readonly Rgba Ink = Rgba.FromHex(0x140f1e);          // outlines, deepest shadow
    public static readonly Rgba[] Grey = Hex(0x2a2838, 0x4a4a63, 0x77788f, 0xa9acbf, 0xdfe2ec);
    public static readonly Rgba[] Blue = Hex(0x1c2b63, 0x2f5bb0, 0x4f97e8, 0x9fd6ff);
    public static readonly Rgba[] Red = Hex(0x561623, 0xa3303a, 0xe0572f, 0xf59a3c, 0xffd86e);
    public static readonly Rgba[] Green = Hex(0x183f2e, 0x2c7d43, 0x68bf48, 0xc4ee6c);
    public static readonly Rgba[] Purple = Hex(0x33204d, 0x65398a, 0xa06ac8, 0xd9aef2);
    public static readonly Rgba[] Brown = Hex(0x38231a, 0x6b4228, 0xa6703f, 0xe3a977, 0xffdcb8);
    public static readonly Rgba[] Teal = Hex(0x1b5563, 0x37b5c4);
    public static readonly Rgba White = Rgba.FromHex(0xffffff);
    public static readonly Rgba Pink = Rgba.FromHex(0xff6fa8);

    // Named roles used across the sheets.
    public static Rgba Skin => Brown[3];
    public static Rgba SkinShade => Brown[2];
    public static Rgba Yellow => Red[4];
    public static Rgba Orange => Red[3];
    public static Rgba Cyan => Teal[1];

    public static IEnumerable<Rgba> All()
    {
        yield return Ink;
        foreach (var ramp in new[] { Grey, Blue, Red, Green, Purple, Brown, Teal })
            foreach (var c in ramp) yield return c;
        yield return White;
        yield return Pink;
    }

    private static Rgba[] Hex(params uint[] values) => Array.ConvertAll(values, Rgba.FromHex);
}
