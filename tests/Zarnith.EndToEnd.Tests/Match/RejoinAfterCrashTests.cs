/*
 * Plays a two-player match on a real server, kills Bob's process partway and starts it again under
 * the same name, which leads to the same preference file. The server's log lines pace the test and
 * show which actor Bob is, and the rejoin ticket beside his preferences shows that the secret
 * changes. Both surviving clients then play to the end, and their results are compared. Last, the
 * collected output and log files are searched for either secret.
 */
using Xunit.Abstractions;
using Zarnith.EndToEnd.Tests.Support;

namespace Zarnith.EndToEnd.Tests.Match;

/// <summary>
/// A headless player's process is killed mid-match and started again with the same preference file: it takes its
/// place back from the main menu, and both players' results list it once, agreeing on its score.
/// </summary>
public sealed class RejoinAfterCrashTests
{
    private const int GameLength = 50;
    private static readonly TimeSpan JoinTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan ResultTimeout = TimeSpan.FromSeconds(GameLength + 60);

    /// <summary>
    /// Two required players and no bots: the match needs both Ada and Bob. The restarted Bob gets
    /// the same settings.
    /// </summary>
    private static readonly string[] Settings =
    {
        "Connector.requiredPlayers=2", $"GameManager.gameLength={GameLength}", "Connector.createBots=false",
    };

    private readonly ITestOutputHelper _output;

    public RejoinAfterCrashTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void AKilledClientRestartedWithItsPreferenceFileRejoinsAndIsListedOnce()
    {
        using var group = new ProcessGroup("rejoin");
        var server = DedicatedServer.Start(group);
        var ada = GameClient.StartHeadless(group, server.Address, "Ada", Settings);
        server.ExpectEvent(group, "room.joined", "Ada", JoinTimeout);
        var bob = GameClient.StartHeadless(group, server.Address, "Bob", Settings);
        var joined = server.ExpectEvent(group, "room.joined", "Bob", JoinTimeout);
        // Kept from the first join, to be compared with the actor in the rejoin line.
        string actor = ActorOf(joined.Text);
        var started = group.Expect(server.Process, l => l.Contains("room.scene", StringComparison.Ordinal), JoinTimeout, "the match scene loading");
        // Some of the match is played before the crash.
        Thread.Sleep(TimeSpan.FromSeconds(8));
        // Must be read before the restart, since the rejoin replaces the secret in this same file.
        string ticket = TicketOf(group);
        string firstSecret = SecretIn(ticket);
        bob.Kill();

        var again = GameClient.StartHeadless(group, server.Address, "Bob", Settings);
        // Only lines from after the scene began loading count as the rejoin.
        var rejoined = server.ExpectEvent(group, "room.rejoined", "Bob", JoinTimeout, after: started.At);
        group.Assert(ActorOf(rejoined.Text) == actor, $"Bob came back as another actor: {rejoined.Text} (was {actor})");
        // The server's line can come before the client has saved its new ticket, so the file gets
        // a second to change.
        Thread.Sleep(TimeSpan.FromSeconds(1));
        string secondSecret = SecretIn(TicketOf(group));
        // The length check also rejects the empty string that SecretIn returns for a JSON null.
        group.Assert(firstSecret.Length == 64 && secondSecret.Length == 64 && firstSecret != secondSecret, "the rejoin issued no fresh secret");

        var (adaSaw, _) = GameClient.ExpectResult(group, ada, ResultTimeout);
        // The result comes from the restarted process; the killed one never reaches the end of the
        // match.
        var (bobSaw, _) = GameClient.ExpectResult(group, again, ResultTimeout);
        _output.WriteLine($"Ada saw {adaSaw}\nBob saw {bobSaw}");
        foreach (var result in new[] { adaSaw, bobSaw })
        {
            // Exactly one entry in both lists: zero would mean Bob was dropped, two that his
            // return was counted as a new player.
            group.Assert(result.rankings.Count(n => n == "Bob") == 1 && result.players.Count(p => p.name == "Bob") == 1,
                $"Bob must be listed once: {result}");
        }
        group.Assert(adaSaw.Scores == bobSaw.Scores, $"the peers disagree on the scores: Ada {adaSaw}, Bob {bobSaw}");
        // The killed process is searched too, because it held the first secret.
        string logged = string.Join("\n", new[] { server.Process, ada, bob, again }.SelectMany(p => p.Lines).Select(l => l.Text))
            + File.ReadAllText(group.PathFor("Bob.log")) + File.ReadAllText(group.PathFor("Ada.log"));
        group.Assert(!logged.Contains(firstSecret, StringComparison.Ordinal) && !logged.Contains(secondSecret, StringComparison.Ordinal), "a rejoin secret was logged");
    }

    private static string TicketOf(ProcessGroup group) => File.ReadAllText(group.PathFor("Bob.prefs.rejoin.json"));

    private static string SecretIn(string ticket) =>
        System.Text.Json.JsonDocument.Parse(ticket).RootElement.GetProperty("secret").GetString() ?? "";

    /// <summary>
    /// Reads the digits after " actor=", whose length is the 7 skipped: "x actor=12 y" gives "12".
    /// A line without the field gives an empty string.
    /// </summary>
    private static string ActorOf(string line)
    {
        int at = line.IndexOf(" actor=", StringComparison.Ordinal);
        return at < 0 ? "" : new string(line[(at + 7)..].TakeWhile(char.IsDigit).ToArray());
    }
}
