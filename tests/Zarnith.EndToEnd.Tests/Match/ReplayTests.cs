/*
 * Records a short match with bots through a headless client, then feeds the replay file back to
 * the executable and compares the printed result lines as text. The same file cut in half is
 * played next and must be refused. Play runs both replays one after the other, which lets them
 * share a preference file and a log path within the group.
 */
using Zarnith.EndToEnd.Tests.Support;

namespace Zarnith.EndToEnd.Tests.Match;

/// <summary>A headless match is recorded; its replay, played headless, prints the very result line the match printed.</summary>
public sealed class ReplayTests
{
    private const int GameLength = 25;
    private static readonly TimeSpan ResultTimeout = TimeSpan.FromSeconds(GameLength + 60);
    /// <summary>
    /// An empty DISPLAY keeps the replay runs from using a window even where the machine has an X
    /// server.
    /// </summary>
    private static readonly Dictionary<string, string> NoDisplay = new() { ["DISPLAY"] = "" };

    [Fact]
    public void ARecordedMatchReplaysToTheSameResultAndADamagedCopyIsRefusedByName()
    {
        using var group = new ProcessGroup("replay");
        var server = DedicatedServer.Start(group);
        const string name = "Recorder";
        var client = GameClient.StartHeadless(group, server.Address, name, new[]
        {
            "Connector.requiredPlayers=4", $"GameManager.gameLength={GameLength}", "Connector.forcedMap=1",
            "Connector.startCreatingBotsAfter=0.5", "Connector.minBotCreationTime=0.3", "Connector.maxBotCreationTime=0.6",
        });
        // The raw line is kept rather than a parsed result, because the replay must reproduce it
        // character for character.
        var result = group.Expect(client, MatchResult.IsResultLine, ResultTimeout, "the game-over result line");
        // The folder is read only after the client has exited, when it can no longer be writing
        // the replay.
        group.Assert(group.ExpectExit(client, TimeSpan.FromSeconds(30)) == 0, "the recording client did not exit cleanly");

        string folder = Path.Combine(GameClient.DataHome(group, name), "zarnith", "replays");
        // A missing folder counts as no files, so the assertion below reports it instead of
        // GetFiles throwing.
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.zrp") : [];
        group.Assert(files.Length == 1, $"expected one replay in {folder}, found {files.Length}");
        // The forced map 1 is the one called foundry.
        group.Assert(Path.GetFileName(files[0]).EndsWith("-foundry.zrp", StringComparison.Ordinal), $"the replay's name does not say its map: {files[0]}");

        var replay = Play(group, files[0]);
        Assert.True(replay.ExitCode == 0, replay.ToString());
        // Trimming removes a trailing carriage return or spaces that would spoil the exact
        // comparison.
        var lines = replay.StdOut.Split('\n', StringSplitOptions.TrimEntries).Where(MatchResult.IsResultLine).ToArray();
        Assert.True(lines.Length == 1, replay.ToString());
        Assert.Equal(result.Text, lines[0]);

        // Cut short, the file is refused with one line that names it, and no trace.
        string damaged = group.PathFor("damaged.zrp");
        var bytes = File.ReadAllBytes(files[0]);
        // Integer division rounds down: of 1001 bytes the first 500 are kept.
        File.WriteAllBytes(damaged, bytes[..(bytes.Length / 2)]);
        var refused = Play(group, damaged);
        Assert.True(refused.ExitCode == 1, refused.ToString());
        var errors = refused.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToArray();
        Assert.True(errors.Length == 1, refused.ToString());
        Assert.Contains($"{damaged}: the replay is damaged: it is cut short", errors[0]);
        // .NET starts stack trace lines this way, so a match would mean an exception was dumped to
        // the user.
        Assert.DoesNotContain("   at ", refused.StdErr);
        // A refused replay must not print a result from the half it could read.
        Assert.DoesNotContain(refused.StdOut.Split('\n'), MatchResult.IsResultLine);
    }

    private static ProcessResult Play(ProcessGroup group, string file) =>
        ProcessRun.Dotnet(DesktopExe.Path,
            ["--replay", file, "--headless", "--fast", "--prefs", group.PathFor("replay.prefs.json"), "--log", group.PathFor("replay.log")],
            TimeSpan.FromSeconds(60), NoDisplay);
}
