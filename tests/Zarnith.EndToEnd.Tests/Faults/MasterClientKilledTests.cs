using Xunit.Abstractions;
using Zarnith.EndToEnd.Tests.Support;

namespace Zarnith.EndToEnd.Tests.Faults;

/// <summary>The master client's process dies early in a match: the others carry on under a new master, bots included, to the end.</summary>
public sealed class MasterClientKilledTests
{
    // About 50 s of play after the hand-over with three bots: in 33 s with two (40 s matches), the bots scored
    // 2.9 kills on average and none in one run of 22, too often for a check that they still play.
    private const int GameLength = 60;
    private const int Bots = 3;
    private static readonly TimeSpan JoinTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan ResultTimeout = TimeSpan.FromSeconds(GameLength + 60);
    // Past the loading and the preparation countdown: the match is under way, with next to nothing scored yet.
    private static readonly TimeSpan KillAfterLoad = TimeSpan.FromSeconds(7);

    private readonly ITestOutputHelper _output;

    public MasterClientKilledTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void WhenTheMasterClientDiesTheOthersFinishTheMatchWithBotsStillPlaying()
    {
        using var group = new ProcessGroup("master-killed");
        var server = DedicatedServer.Start(group);
        string[] settings =
        {
            $"Connector.requiredPlayers={3 + Bots}", $"GameManager.gameLength={GameLength}",
            // Meadow: open enough that the bots meet someone in a short match (on foundry's tiers they may not).
            "Connector.forcedMap=0",
            // Keen bots, so that they fight (and are seen scoring) in the match after the hand-over.
            "AIController.aggressiveness=10",
            // The bots come after the three people are in (they join within about 5 s on a busy machine).
            "Connector.startCreatingBotsAfter=12", "Connector.minBotCreationTime=0.3", "Connector.maxBotCreationTime=0.6",
        };

        // The room's creator is its master client.
        var master = GameClient.StartHeadless(group, server.Address, "Max", settings);
        var opened = group.Expect(server.Process, l => l.Contains("room.opened", StringComparison.Ordinal) && l.Contains("by=\"Max\"", StringComparison.Ordinal),
            JoinTimeout, "Max opening the room");
        var others = new[] { "Ned", "Oli" }.Select(name => GameClient.StartHeadless(group, server.Address, name, settings)).ToArray();
        foreach (var name in new[] { "Ned", "Oli" })
        {
            var joined = server.ExpectEvent(group, "room.joined", name, JoinTimeout);
            _output.WriteLine($"+{(joined.At - opened.At).TotalSeconds:0.0} s: {name} joined");
            group.Assert(DedicatedServer.RoomOf(joined) == DedicatedServer.RoomOf(opened), $"{name} joined another room than Max's");
        }
        var loaded = group.Expect(server.Process, l => l.Contains("room.scene", StringComparison.Ordinal) && l.Contains("\"GamePlay\"", StringComparison.Ordinal),
            JoinTimeout, "the match scene loading");
        _output.WriteLine($"+{(loaded.At - opened.At).TotalSeconds:0.0} s: the match scene loads");

        // A chosen moment of the match, not a wait for something to happen.
        var untilKill = loaded.At + KillAfterLoad - DateTime.UtcNow;
        if (untilKill > TimeSpan.Zero) Thread.Sleep(untilKill);
        group.Assert(!master.Lines.Any(l => MatchResult.IsResultLine(l.Text)), "the match ended before the master could be killed");
        master.Kill();
        var killedAt = DateTime.UtcNow;
        // The room keeps the dropped player's place for a while, but the master role moves on at once.
        server.ExpectEvent(group, "room.inactive", "Max", TimeSpan.FromSeconds(30), after: killedAt);

        var results = others.Select(c => (Client: c, GameClient.ExpectResult(group, c, ResultTimeout).Result)).ToArray();
        foreach (var (client, result) in results) _output.WriteLine($"{client.Label} saw {result}");

        var reference = results[0].Result;
        var bots = reference.players.Where(p => p.name is not ("Max" or "Ned" or "Oli")).ToArray();
        group.Assert(new[] { "Ned", "Oli" }.All(reference.rankings.Contains), $"the rankings must list the remaining players: {reference}");
        group.Assert(bots.Length == Bots && bots.All(b => reference.rankings.Contains(b.name)), $"the rankings must list the {Bots} bots: {reference}");
        foreach (var (client, result) in results)
        {
            string who = client.Label;
            // Each run ends by itself, back in the menu after its one match.
            group.Assert(group.ExpectExit(client, TimeSpan.FromSeconds(30)) == 0, $"{who} did not end with exit code 0");
            group.Assert(result.rankings.SequenceEqual(reference.rankings), $"{who} disagrees on the rankings: {result} against {reference}");
            group.Assert(result.Scores == reference.Scores, $"{who} disagrees on the scores: {result} against {reference}");
        }
        // Nearly the whole match came after the kill, so the bots' kills are the new master's bots at work.
        group.Assert(bots.Sum(b => b.kills) > 0, $"the bots scored nothing under the new master: {reference}");
    }
}
