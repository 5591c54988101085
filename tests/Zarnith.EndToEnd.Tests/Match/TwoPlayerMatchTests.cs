using System.Text.RegularExpressions;
using Xunit.Abstractions;
using Zarnith.EndToEnd.Tests.Support;

namespace Zarnith.EndToEnd.Tests.Match;

/// <summary>
/// Two people meet through quick matchmaking on a dedicated server, one in a real window and one headless, play
/// a short match to game over and go back to the menu (where an autoplay run ends); both saw the same result and
/// the window drew the match and its game-over panel.
/// </summary>
public sealed partial class TwoPlayerMatchTests : IClassFixture<VirtualDisplay>
{
    private const int GameLength = 30;
    private const double ScreenshotInterval = 1;
    private static readonly TimeSpan JoinTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan ResultTimeout = TimeSpan.FromSeconds(GameLength + 60);
    private static readonly TimeSpan MenuTimeout = TimeSpan.FromSeconds(30);

    private static readonly string[] Settings =
    {
        "Connector.requiredPlayers=2", $"GameManager.gameLength={GameLength}",
        // The two must find each other: no bot may take the second place while the other one starts.
        "Connector.createBots=false",
    };

    private readonly VirtualDisplay _display;
    private readonly ITestOutputHelper _output;

    public TwoPlayerMatchTests(VirtualDisplay display, ITestOutputHelper output)
    {
        _display = display;
        _output = output;
    }

    [WindowFact]
    public void WindowAndHeadlessPlayersMeetPlayToGameOverAndAgreeOnTheResult()
    {
        using var group = new ProcessGroup("two-players");
        var server = DedicatedServer.Start(group);

        var windowArgs = GameClient.AutoplayArgs(group, server.Address, "Ada", Settings);
        windowArgs.AddRange(new[] { "--screenshot", group.PathFor("shot.png"), "--screenshot-after", "1", "--screenshot-every", $"{ScreenshotInterval}" });
        var window = group.Start("Ada (window)", DesktopExe.Path, windowArgs,
            new Dictionary<string, string> { ["DISPLAY"] = _display.Name, ["XDG_DATA_HOME"] = GameClient.DataHome(group, "Ada") });
        // The second player comes once the first waits in its room, so quick matchmaking puts them together.
        server.ExpectEvent(group, "room.joined", "Ada", JoinTimeout);
        var headless = GameClient.StartHeadless(group, server.Address, "Bob", Settings);
        server.ExpectEvent(group, "room.joined", "Bob", JoinTimeout);
        var matchLoaded = group.Expect(server.Process, l => l.Contains("room.scene", StringComparison.Ordinal) && l.Contains("\"GamePlay\"", StringComparison.Ordinal),
            JoinTimeout, "the match scene loading for the room");

        var (ada, adaAt) = GameClient.ExpectResult(group, window, ResultTimeout);
        var (bob, bobAt) = GameClient.ExpectResult(group, headless, ResultTimeout);
        _output.WriteLine($"Ada saw {ada}\nBob saw {bob}");

        group.Assert(ada.rankings.Order().SequenceEqual(new[] { "Ada", "Bob" }), $"the rankings must name both players: {ada}");
        group.Assert(ada.rankings.SequenceEqual(bob.rankings), $"the peers disagree on the rankings: Ada {ada}, Bob {bob}");
        group.Assert(ada.Scores == bob.Scores, $"the peers disagree on the scores: Ada {ada}, Bob {bob}");

        // Through the game-over panel's button back to the menu, where an autoplay run ends with exit code 0.
        var adaLeft = server.ExpectEvent(group, "room.left", "Ada", MenuTimeout, after: adaAt);
        server.ExpectEvent(group, "room.left", "Bob", MenuTimeout, after: bobAt);
        foreach (var client in new[] { window, headless })
        {
            int exit = group.ExpectExit(client, MenuTimeout);
            group.Assert(exit == 0, $"{client.Label} ended with exit code {exit} after the match");
        }

        var shots = Screenshots(window);
        // Mid-match: the shot closest to halfway between the scene loading and game over.
        var middle = matchLoaded.At + (adaAt - matchLoaded.At) / 2;
        var matchShot = shots.Where(s => s.At > matchLoaded.At && s.At < adaAt).OrderBy(s => Math.Abs((s.At - middle).Ticks)).FirstOrDefault();
        // Game over: a shot after the result line (half an interval for the frame to show the panel) and before leaving.
        var gameOverShot = shots.FirstOrDefault(s => s.At > adaAt.AddSeconds(ScreenshotInterval / 2) && s.At < adaLeft.At);
        group.Assert(matchShot.Path is not null, $"no screenshot during the match ({shots.Count} taken)");
        group.Assert(gameOverShot.Path is not null, $"no screenshot while the game-over panel showed ({shots.Count} taken)");
        // Some maps have a flat backdrop over half the frame (the cave wall); a blank frame is one colour throughout.
        var matchStats = Drawn(group, "match", matchShot.Path!, minContrast: 12);
        // The game-over panel lies on a dark shade over the arena: less contrast, and darker than the match.
        var gameOverStats = Drawn(group, "game-over", gameOverShot.Path!, minContrast: 6);
        group.Assert(gameOverStats.MeanLuminance < matchStats.MeanLuminance * 0.8,
            $"the game-over frame is not dimmed behind its panel (mean luminance {gameOverStats.MeanLuminance:0} against {matchStats.MeanLuminance:0} in the match)");
        group.Assert(window.ErrorLines.Length + headless.ErrorLines.Length == 0, "a client logged an error");
    }

    private static ImageStats Drawn(ProcessGroup group, string what, string path, double minContrast)
    {
        Artifacts.Keep(path, $"two-players-{what}.png");
        var image = PngImage.Load(path);
        group.Assert((image.Width, image.Height) == (1280, 720), $"the {what} screenshot is {image.Width}x{image.Height}");
        var stats = ImageStats.Of(image);
        string? problem = stats.Problem(minContrast, maxColourShare: 0.8);
        group.Assert(problem is null, $"the {what} screenshot does not look drawn: {problem}");
        return stats;
    }

    private static List<(string Path, DateTime At)> Screenshots(LiveProcess window)
    {
        var shots = new List<(string, DateTime)>();
        foreach (var line in window.Lines)
            if (SavedLine().Match(line.Text) is { Success: true } m) shots.Add((m.Groups[1].Value, line.At));
        return shots;
    }

    [GeneratedRegex(@"Screenshot saved to (.+)\.$")]
    private static partial Regex SavedLine();
}
