/*
 * Drives a five-segment bar in a headless runtime and reads back which sprite each segment shows.
 * Rig builds the bar and its images inside the runtime's scope. Show then sets a value, steps one
 * frame so that the bar redraws, and spells the segments as letters by comparing them with the
 * three static sprites.
 */
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.Testing;
using Zarnith.Engine.UI;

namespace Zarnith.Game.Tests.Hud;

public class FillbarTests
{
    private static readonly Sprite Full = Piece("full");
    private static readonly Sprite Half = Piece("half");
    private static readonly Sprite Empty = Piece("empty");

    private static Sprite Piece(string name) => new(name, new TextureAsset("bar.png", 3, 1), new PixelRect(0, 0, 1, 1), System.Numerics.Vector2.Zero);

    private sealed class Rig
    {
        public Rig(bool reverse = false)
        {
            Runtime = new GameRuntime(new RuntimeOptions());
            Host = new HeadlessHost(Runtime, 0.02f);
            using var _ = Runtime.Enter();
            var obj = new GameObject("Bar");
            Bar = obj.AddComponent<Fillbar>();
            Bar.images = Enumerable.Range(0, 5).Select(i => obj.CreateChild($"Segment {i}").AddComponent<UiImage>()).ToArray();
            Bar.filled = Full;
            Bar.half = Half;
            Bar.empty = Empty;
            Bar.maxValue = 5;
            Bar.reverse = reverse;
        }

        public GameRuntime Runtime { get; }
        public HeadlessHost Host { get; }
        public Fillbar Bar { get; }

        public string Show(float value)
        {
            Bar.value = value;
            Host.Step();
            // A segment with none of the three sprites becomes '?', so one that was not drawn
            // fails the comparison instead of passing as empty.
            return string.Concat(Bar.images.Select(i => i.Sprite == Full ? 'F' : i.Sprite == Half ? 'H' : i.Sprite == Empty ? 'E' : '?'));
        }
    }

    [Theory]
    [InlineData(2.05f, "FFEEE")]  // at i + 0.1 and below: still empty
    [InlineData(2.1f, "FFEEE")]
    [InlineData(2.5f, "FFHEE")]
    [InlineData(2.9f, "FFFEE")]   // at i + 0.9: already full
    [InlineData(2.95f, "FFFEE")]
    [InlineData(0f, "EEEEE")]
    [InlineData(5f, "FFFFF")]
    public void SegmentsAreFullHalfOrEmptyByThePartOfTheValueTheyHold(float value, string expected) =>
        Assert.Equal(expected, new Rig().Show(value));

    [Fact]
    public void FiftyOfAHundredFillsTwoAndAHalfOfFiveSegments()
    {
        var rig = new Rig();
        rig.Bar.maxValue = 100;
        Assert.Equal("FFHEE", rig.Show(50));
        // 50 / 100 x 5 segments = 2.5: two full segments and a half one.
        Assert.Equal(2.5f, rig.Bar.finalValue);
    }

    [Fact]
    public void AReversedBarFillsFromTheLastImage() => Assert.Equal("EEEEF", new Rig(reverse: true).Show(1f));

    [Fact]
    public void OnlyAChangeOfValueOrMaximumRedraws()
    {
        var rig = new Rig();
        Assert.Equal("FFHEE", rig.Show(2.5f));
        // A new minimum alone leaves the bar as it was drawn.
        rig.Bar.minValue = 2.5f;
        Assert.Equal("FFHEE", rig.Show(2.5f));
        // The new maximum triggers a redraw, which now also uses the minimum set before. The range
        // is 2.5 to 7.5, so a value of 2.5 lies at its very bottom and the bar is empty.
        rig.Bar.maxValue = 7.5f;
        Assert.Equal("EEEEE", rig.Show(2.5f));
    }
}
