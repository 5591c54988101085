/*
 * Writes a synthetic two-minute recording, opens it in the windowed game with --replay and drives
 * the playback controls by mouse. Every click is confirmed through the game's log before the next
 * is sent, so a click that lands on the wrong widget is reported with the path it reached. The run
 * then waits for the result line at the end of the recording and leaves through Back, expecting
 * exit code 0.
 */
using Zarnith.Content.Autoplay;
using Zarnith.Content.Replays;
using Zarnith.EndToEnd.Tests.Support;

namespace Zarnith.EndToEnd.Tests.Desktop;

/// <summary>A replay played in the real window through real clicks: its buttons take their own clicks, 4x speed reaches the end in a quarter of the time, Back quits.</summary>
[Collection(WindowInputCollection.Name)]
public sealed class ReplayWindowTests : IClassFixture<XInput>
{
    private const string Bar = "Replay Canvas/Playback Bar";
    private const string Speed = Bar + "/Speed";
    private const string Pause = Bar + "/Pause";
    private const string CameraButton = Bar + "/Camera";
    private const string Back = "Replay Canvas/Back";
    /// <summary>
    /// Serves both as the recording's length and as the base of the playback timeout, so the two
    /// stay in proportion.
    /// </summary>
    private const float Seconds = 120f;
    private static readonly TimeSpan ScreenTimeout = TimeSpan.FromSeconds(30);

    private readonly XInput _x;

    public ReplayWindowTests(XInput x) => _x = x;

    [XInputFact]
    public void TheControlsTakeTheirClicksAnd4xPlaysATwoMinuteReplayToItsEndInWellUnderTwoMinutes()
    {
        using var group = new ProcessGroup("replay-window");
        string file = Recording(group);
        var game = WindowedGame.Start(_x, group, "viewer", ["--replay", file]);
        var shown = game.WaitForWidgets(w => w.Any(x => x.Path == Speed), ScreenTimeout, "the replay's controls");
        // The expected paths are listed in ordinal order to match the sort, and any additional
        // button on screen fails the comparison.
        Assert.Equal([Back, CameraButton, Pause, Speed], shown.Where(w => w.IsButton).Select(w => w.Path).Order(StringComparer.Ordinal));

        var speed = shown.Single(w => w.Path == Speed);
        // Pause is clicked twice so that playback is running again before the speed changes; left
        // paused, the replay would never reach its end.
        foreach (string path in new[] { CameraButton, Pause, Pause, Speed, Speed })
        {
            // Taken before the click, so that only clicks logged from here on are counted.
            int mark = game.LogMark;
            game.Click(path == Speed ? speed : shown.Single(w => w.Path == path));
            var clicks = game.WaitForClicks(mark, 1);
            Assert.True(clicks is [var only] && only == path, $"a click on {path} reached: {string.Join(", ", clicks)}");
        }
        // 1x -> 2x -> 4x: the 120 s replay ends after 30 s more, and a replay opened from the command line prints its result there.
        var result = group.Expect(game.Process, MatchResult.IsResultLine, TimeSpan.FromSeconds(Seconds / 2), "the replay's result line at 4x");
        // These are the scores recorded at the last moment, not the zeros from the start.
        Assert.Equal(MatchReport.Format(["Ada", "Bea"], [new("Ada", 3, 1, 4), new("Bea", 1, 3, 1)]), result.Text);

        int before = game.LogMark;
        game.Click(shown.Single(w => w.Path == Back));
        game.WaitForClicks(before, 1);
        group.Assert(group.ExpectExit(game.Process, ScreenTimeout) == 0, "Back did not end a replay opened from the command line");
    }

    /// <summary>Two participants walking across the meadow for two minutes; Ada wins.</summary>
    private static string Recording(ProcessGroup group)
    {
        var w = new ReplayWriter();
        w.TryAddParticipant("Ada", 0, out byte ada);
        w.TryAddParticipant("Bea", 1, out byte bea);
        w.AddScores(0f, [new("Ada", 0, 0, 0), new("Bea", 0, 0, 0)]);
        w.AddScores(Seconds, [new("Ada", 3, 1, 4), new("Bea", 1, 3, 1)]);
        // Ten frames a second with both ends included makes 1201 frames, the last at exactly 120
        // s. Over that time Ada's position goes from 0 to 24 and Bea's from 20 down to 8.
        for (int i = 0; i <= Seconds * 10; i++)
        {
            float t = i / 10f;
            w.BeginFrame(t);
            w.AddPose(new ReplayPose(ada, ReplayPose.Flag.Moving, t * 0.2f, 2f, 100));
            w.AddPose(new ReplayPose(bea, ReplayPose.Flag.FacingLeft, 20f - t * 0.1f, 2f, 80));
        }
        var summary = new ReplaySummary(DateTime.UtcNow, "Meadow", 0, [], ["Ada", "Bea"], false);
        // The returned path is what the test hands to --replay.
        return new ReplayLibrary(group.PathFor("replays")).Save(w, summary, Seconds, keep: 5);
    }
}
