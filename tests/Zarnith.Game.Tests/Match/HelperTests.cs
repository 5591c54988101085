/*
 * Checks small game helpers and components on a bare engine runtime, without a match or a network.
 * Objects are built inside runtime.Enter(), a HeadlessHost then advances time in fixed frames, and
 * the results are read from transforms, a callback list or captured log lines. Tests that need a
 * runtime make their own, so no engine state carries over between them.
 */
using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Logging;
using Zarnith.Engine.Testing;

namespace Zarnith.Game.Tests.Match;

public class HelperTests
{
    /// <summary>
    /// The cases are equal points, a 3-4-5 triangle, a gap of 2 along z alone, which a flat
    /// distance would miss, and a diagonal of sqrt(12) = 3.4641016. Results are compared to 5
    /// decimals.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0, 0f)]
    [InlineData(0, 0, 0, 3, 4, 0, 5f)]
    [InlineData(1, 2, 3, 1, 2, 5, 2f)]
    [InlineData(-1, -1, -1, 1, 1, 1, 3.4641016f)]
    public void GetDistanceIsEuclideanInThreeDimensions(float x1, float y1, float z1, float x2, float y2, float z2, float expected) =>
        Assert.Equal(expected, Helper.GetDistance(new Vector3(x1, y1, z1), new Vector3(x2, y2, z2)), 5);

    [Fact]
    public void LogErrorNamesTheReportingClassInAColouredPrefix()
    {
        var lines = new List<(LogLevel, string)>();
        var runtime = new GameRuntime();
        runtime.Log.AddSink(new Sink(lines));
        using (runtime.Enter())
        {
            var gm = new GameObject("gm").AddComponent<GameManager>();
            Helper.LogError(gm, "No PlayerController component attached.");
        }
        // Single fails on a second matching line as well as on none; the filter passes over
        // whatever else the runtime logs.
        var (level, message) = Assert.Single(lines, l => l.Item2.Contains("No PlayerController"));
        Assert.Equal(LogLevel.Error, level);
        Assert.Equal("<color=magenta>(Zarnith.GameManager)</color> <color=red>No PlayerController component attached.</color>", message);
    }

    /// <summary>
    /// One second is 50 frames of 0.02 s or 10 frames of 0.1 s, and 90 degrees a second must give
    /// 90 either way. A fixed turn per frame would make the two cases differ.
    /// </summary>
    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.1f)]
    public void AutoSpinTurnsAQuarterTurnASecondAboutZWhateverTheFrameRate(float frame)
    {
        var runtime = new GameRuntime();
        var host = new HeadlessHost(runtime, frame);
        AutoSpin spin;
        using (runtime.Enter()) spin = new GameObject("spinner").AddComponent<AutoSpin>();
        spin.speed = new Vector3(0f, 0f, 90f);
        host.StepSeconds(1f);
        Assert.Equal(90f, spin.Transform.LocalRotation, 1);
        Assert.Equal(Vector3.One, spin.Transform.LocalScale);
    }

    [Fact]
    public void AutoSpinWithoutSpeedKeepsARotationSetElsewhereAndATurnAboutYShowsAsTheWidthTurningOver()
    {
        var runtime = new GameRuntime();
        var host = new HeadlessHost(runtime, 0.05f);
        AutoSpin still, coin;
        using (runtime.Enter())
        {
            still = new GameObject("still").AddComponent<AutoSpin>();
            still.Transform.LocalRotation = 30f;
            coin = new GameObject("coin").AddComponent<AutoSpin>();
            coin.Transform.LocalScale = new Vector3(2f, 2f, 1f);
            // At 180 degrees a second the width follows 2 * cos(angle): 90 degrees after 0.5 s
            // gives 0, and 180 degrees after 1 s gives -2.
            coin.speed = new Vector3(0f, 180f, 0f);
        }
        host.StepSeconds(0.5f);
        Assert.Equal(30f, still.Transform.LocalRotation);
        // A quarter turn: seen edge on.
        Assert.Equal(0f, coin.Transform.LocalScale.X, 2);
        Assert.Equal(2f, coin.Transform.LocalScale.Y);
        host.StepSeconds(0.5f);
        // Half a turn: the back, mirrored, at full width.
        Assert.Equal(-2f, coin.Transform.LocalScale.X, 2);
        Assert.Equal(0f, coin.Transform.LocalRotation);
    }

    [Fact]
    public void AnAnimationFrameEventNamingDoEventRunsEveryCallbackInOrder()
    {
        var runtime = new GameRuntime();
        var host = new HeadlessHost(runtime, 0.1f);
        var calls = new List<string>();
        using (runtime.Enter())
        {
            var obj = new GameObject("animated");
            obj.AddComponent<Engine.Rendering.SpriteRenderer>();
            var events = obj.AddComponent<AnimationEvent>();
            events.doEvent.Add(() => calls.Add("first"));
            events.doEvent.Add(() => calls.Add("second"));
            var texture = new Engine.Rendering.TextureAsset("t.png", 64, 16);
            var frames = Enumerable.Range(0, 3)
                .Select(i => new Engine.Rendering.Sprite($"f{i}", texture, new Engine.Rendering.PixelRect(i * 16, 0, 16, 16), Vector2.Zero))
                .ToArray();
            // At 10 frames a second and 0.1 s steps, frame 2 is still ahead after one step and has
            // been passed after four. The clip does not loop, so the callbacks run once and the
            // exact list comparison holds.
            var clip = new Engine.Animation.AnimationClip("once", frames, 10f, loop: false);
            clip.AddEvent(2, nameof(AnimationEvent.DoEvent));
            obj.AddComponent<Engine.Animation.SpriteAnimation>().Clip = clip;
        }
        host.Step();
        Assert.Empty(calls);
        host.Step(3);
        Assert.Equal(["first", "second"], calls);
    }

    /// <summary>
    /// Writes into the list the test passed in, which the test reads once the runtime scope has
    /// closed.
    /// </summary>
    private sealed class Sink(List<(LogLevel, string)> lines) : ILogSink
    {
        public void Write(LogLevel level, string message) => lines.Add((level, message));
    }
}
