/*
 * Checks the markup parser through its plain text and style runs, together with the helpers that
 * strip, escape and write tags. Run starts count characters of the plain text, not of the markup.
 * Text that does not form a valid tag has to stay visible as typed.
 */
using Zarnith.Engine.Rendering;
using Zarnith.Engine.UI;

namespace Zarnith.Engine.Tests.UI;

public class RichTextTests
{
    private static readonly Color Red = new(1, 0, 0, 1);

    [Fact]
    public void NestedColoursBoldAndSizeBecomeRunsAndCloseInnermostFirst()
    {
        var parsed = RichText.Parse("a<color=#FF000080>b<color=cyan>c</color><b>d</b></color><size=20>e</size>f");
        Assert.Equal("abcdef", parsed.PlainText);
        // Closing cyan brings back the outer half-transparent red for "d", which is also bold. Hex
        // 80 is 128, hence 128 / 255 for alpha, and a last value of 0 means the run sets no size.
        Assert.Equal(new[]
        {
            new TextStyleRun(0, 1, false, default, false, false, 0),
            new TextStyleRun(1, 1, true, new Color(1, 0, 0, 128 / 255f), false, false, 0),
            new TextStyleRun(2, 1, true, Color.Cyan, false, false, 0),
            new TextStyleRun(3, 1, true, new Color(1, 0, 0, 128 / 255f), true, false, 0),
            new TextStyleRun(4, 1, false, default, false, false, 20),
            new TextStyleRun(5, 1, false, default, false, false, 0),
        }, parsed.Runs);
    }

    /// <summary>
    /// The final row shows that a valid opening tag is hidden and takes effect even when nothing
    /// closes it.
    /// </summary>
    [Theory]
    [InlineData("<color=#12345>x</color>", "<color=#12345>x</color>")] // bad hex: both tags literal, the close has nothing open
    [InlineData("<colour=red>x", "<colour=red>x")]                 // unknown tag
    [InlineData("</b>x", "</b>x")]                                  // close without open
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<color=red", "<color=red")]                       // never closed
    [InlineData("<<b>x</b>", "<x")]                                 // a stray '<' before a good tag
    [InlineData("<size=0>x</size>", "<size=0>x</size>")]
    [InlineData("<color=red>open to the end", "open to the end")]
    public void MalformedMarkupShowsLiterally(string markup, string shown) => Assert.Equal(shown, RichText.Strip(markup));

    [Theory]
    [InlineData("<color=red>admin</color>")]
    [InlineData("</color></b><b>")]
    [InlineData("a<\u200Bb")]
    [InlineData("<")]
    [InlineData("plain")]
    public void EscapedPlayerTextShowsExactlyAsTypedInsideMarkup(string typed)
    {
        var parsed = RichText.Parse("<color=#00FF00FF>" + RichText.Escape(typed) + "</color>!");
        Assert.Equal(typed + "!", parsed.PlainText);
        // Runs that start inside the typed text must keep the surrounding green, so the text
        // cannot close the colour or open its own. The "!" after it starts at typed.Length.
        Assert.All(parsed.Runs, r => Assert.True(r.Start >= typed.Length || r.Color == Color.Green));
        // One run for the typed text and one for the "!": escaping must not split the text.
        Assert.Equal(2, parsed.Runs.Count);
    }

    [Fact]
    public void ColorizeWritesTheUpperCaseEightDigitTag()
    {
        string line = RichText.Colorize("hi", new Color(1, 0.5f, 0, 0.2f));
        Assert.Equal("<color=#FF800033>hi</color>", line);
        var run = Assert.Single(RichText.Parse(line).Runs);
        // Eight-bit channels lose precision: 0.5 * 255 = 127.5 is written as 128 (80), and 0.2 *
        // 255 = 51 (33), so 0.5 comes back as 128 / 255.
        Assert.Equal(new Color(1, 128 / 255f, 0, 51 / 255f), run.Color);
        // A colour name in quotes reads the same as one without.
        Assert.Equal(Red, Assert.Single(RichText.Parse("<color=\"red\">x</color>").Runs).Color);
    }
}
