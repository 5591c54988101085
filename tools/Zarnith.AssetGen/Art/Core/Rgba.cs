/*
 * Holds a colour with its alpha kept separate from its channels, and blends one over another by
 * returning a new value.
 */
namespace Zarnith.AssetGen.Art.Core;

/// <summary>One straight-alpha 8-bit colour.</summary>
internal readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba Transparent = new(0, 0, 0, 0);

    public bool IsTransparent => A == 0;

    public static Rgba FromHex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    public Rgba WithAlpha(int alpha) => new(R, G, B, (byte)Math.Clamp(alpha, 0, 255));

    /// <summary>Source-over blend of <paramref name="top"/> onto this colour.</summary>
    public Rgba Under(Rgba top)
    {
        if (top.A == 255 || A == 0) return top;
        if (top.A == 0) return this;
        // The early returns leave both alphas above zero, so the division by oa is defined. Alpha
        // 128 over 128 gives oa of about 0.752, stored as 192.
        float ta = top.A / 255f, ba = A / 255f;
        float oa = ta + ba * (1 - ta);
        byte Mix(byte t, byte b) => (byte)Math.Round((t * ta + b * ba * (1 - ta)) / oa);
        return new Rgba(Mix(top.R, R), Mix(top.G, G), Mix(top.B, B), (byte)Math.Round(oa * 255));
    }
}
