using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Logging;

namespace Zarnith.Game.Tests.Match;

public class HelperTests
{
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
        var (level, message) = Assert.Single(lines, l => l.Item2.Contains("No PlayerController"));
        Assert.Equal(LogLevel.Error, level);
        Assert.Equal("<color=magenta>(Zarnith.GameManager)</color> <color=red>No PlayerController component attached.</color>", message);
    }

    private sealed class Sink(List<(LogLevel, string)> lines) : ILogSink
    {
        public void Write(LogLevel level, string message) => lines.Add((level, message));
    }
}
