/*
 * Holds a float colour and converts it to and from hex text and names. TryFromHex does the parsing
 * and FromHex only turns its false into an exception. In the other direction, ToString calls
 * ToHex8, which writes each channel through WriteByte and ToByte. Hex keeps one byte per channel,
 * so a round trip can change a value slightly. The constructor, WithAlpha and the product do not
 * clamp; out-of-range channels are brought into 0..1 only when they become bytes.
 */
using System.Globalization;

namespace Zarnith.Engine.Rendering;

/// <summary>An RGBA colour with float channels in 0..1 (straight alpha).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    public static readonly Color Red = new(1f, 0f, 0f);
    public static readonly Color Green = new(0f, 1f, 0f);
    public static readonly Color Blue = new(0f, 0f, 1f);
    public static readonly Color Yellow = new(1f, 1f, 0f);
    public static readonly Color Cyan = new(0f, 1f, 1f);
    public static readonly Color Magenta = new(1f, 0f, 1f);
    public static readonly Color Orange = new(1f, 0.5f, 0f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);
    /// <summary>
    /// Equal to default(Color), which is why TryFromName has to treat "clear" specially.
    /// </summary>
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional); throws <see cref="FormatException"/> otherwise.</summary>
    public static Color FromHex(string hex) =>
        TryFromHex(hex, out var color) ? color : throw new FormatException($"\"{hex}\" is not a #RRGGBB or #RRGGBBAA colour.");

    public static bool TryFromHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = default;
        // Drops a single '#'; a second one stays in the text and makes the parse fail.
        if (hex.Length > 0 && hex[0] == '#') hex = hex[1..];
        if (hex.Length != 6 && hex.Length != 8) return false;
        // This style accepts hex digits only, with no sign, spaces or "0x" prefix, and eight
        // digits exactly fill the uint.
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value)) return false;
        // Six digits carry no alpha, so an opaque one is appended: FF8000 becomes FF8000FF, and
        // both lengths then share the unpacking below.
        if (hex.Length == 6) value = (value << 8) | 0xFF;
        color = new Color(
            ((value >> 24) & 0xFF) / 255f,
            ((value >> 16) & 0xFF) / 255f,
            ((value >> 8) & 0xFF) / 255f,
            (value & 0xFF) / 255f);
        return true;
    }

    /// <summary>Colour names understood by rich text and data files (lower case: "red", "white", "clear"...).</summary>
    public static bool TryFromName(ReadOnlySpan<char> name, out Color color)
    {
        Span<char> lower = stackalloc char[16];
        // A longer name cannot match, and the check keeps ToLowerInvariant from returning -1 for a
        // buffer that is too small.
        if (name.Length > lower.Length) { color = default; return false; }
        int n = name.ToLowerInvariant(lower);
        color = lower[..n] switch
        {
            "white" => White,
            "black" => Black,
            "red" => Red,
            "green" => Green,
            "blue" => Blue,
            "yellow" => Yellow,
            "cyan" => Cyan,
            "magenta" => Magenta,
            "orange" => Orange,
            "gray" or "grey" => Gray,
            "clear" => Clear,
            _ => default,
        };
        // Unknown names yield default, but so does "clear", so the name itself must be checked.
        // Black passes the first test because its alpha is 1.
        return color != default || lower[..n] is "clear";
    }

    /// <summary>"RRGGBBAA" in upper case, each channel clamped to 0..1 and rounded to the nearest byte.</summary>
    public string ToHex8() => string.Create(8, this, static (span, c) =>
    {
        WriteByte(span, 0, c.R);
        WriteByte(span, 2, c.G);
        WriteByte(span, 4, c.B);
        WriteByte(span, 6, c.A);
    });

    /// <summary>The channel as a byte 0..255, clamped and rounded.</summary>
    public static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f, MidpointRounding.AwayFromZero);

    /// <summary>Linear blend; <paramref name="t"/> is clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Component-wise product (tinting).</summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public override string ToString() => "#" + ToHex8();

    private static void WriteByte(Span<char> span, int at, float channel)
    {
        const string digits = "0123456789ABCDEF";
        // For example 0.5 gives 127.5, rounded to 128, written as '8' (128 >> 4) and '0' (128 &
        // 15).
        byte b = ToByte(channel);
        span[at] = digits[b >> 4];
        span[at + 1] = digits[b & 0xF];
    }
}
