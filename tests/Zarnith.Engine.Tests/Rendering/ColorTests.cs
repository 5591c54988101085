/*
 * Checks that colours convert to and from hex text, and that blending and name lookup handle
 * awkward input.
 */
using Zarnith.Engine.Rendering;

namespace Zarnith.Engine.Tests.Rendering;

public class ColorTests
{
    /// <summary>
    /// The leading # is optional and letter case is ignored on input; six digits get a full alpha
    /// of FF. Output is always eight upper-case digits without the #.
    /// </summary>
    [Theory]
    [InlineData("#FF000080", "FF000080")]
    [InlineData("#12ab34", "12AB34FF")]
    [InlineData("00FFcc7f", "00FFCC7F")]
    public void HexRoundTrips(string input, string expected)
    {
        var color = Color.FromHex(input);
        Assert.Equal(expected, color.ToHex8());
        Assert.Equal(color, Color.FromHex(color.ToHex8()));
    }

    [Fact]
    public void ToHexRoundsToNearestByteAndClamps()
    {
        // 0.5 * 255 = 127.5 rounds up; 0.998 * 255 = 254.49 rounds down; out-of-range channels clamp.
        Assert.Equal("80FF00FE", new Color(0.5f, 1.2f, -0.1f, 0.998f).ToHex8());
        // Red scales to about 0.53 and rounds up to 1, while green scales to 0.4 and rounds down
        // to 0.
        Assert.Equal("01000000", new Color(0.5f / 255f + 0.0001f, 0.4f / 255f, 0f, 0f).ToHex8());
    }

    /// <summary>
    /// The same bad input must give false from the Try form and an exception from the other: wrong
    /// lengths, non-hex digits and empty text.
    /// </summary>
    [Theory]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("")]
    [InlineData("#1234567")]
    public void MalformedHexIsRejected(string input)
    {
        Assert.False(Color.TryFromHex(input, out _));
        Assert.Throws<FormatException>(() => Color.FromHex(input));
    }

    [Fact]
    public void LerpClampsItsFactorAndNamesResolve()
    {
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.Black, Color.White, 0.5f));
        // Factors outside 0 to 1 return the nearer end colour instead of overshooting.
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 3f));
        Assert.Equal(Color.Black, Color.Lerp(Color.Black, Color.White, -1f));
        Assert.True(Color.TryFromName("Red", out var red) && red == Color.Red);
        Assert.True(Color.TryFromName("clear", out var clear) && clear == Color.Clear);
        Assert.False(Color.TryFromName("notacolour", out _));
    }
}
