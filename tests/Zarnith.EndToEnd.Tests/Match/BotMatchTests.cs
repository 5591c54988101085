using Zarnith.EndToEnd.Tests.Support;

namespace Zarnith.EndToEnd.Tests.Match;

/// <summary>One player alone in quick matchmaking: bots fill the room and the match is played out, on every map.</summary>
public sealed class BotMatchTests
{
    private const int Maps = 3;
    private const int Capacity = 6;
    private const int GameLength = 60;
    private static readonly TimeSpan ResultTimeout = TimeSpan.FromSeconds(GameLength + 60);

    [Fact]
    public async Task BotsFillTheRoomAndScoreKillsOnEveryMap()
    {
        // Independent worlds (a server and a player each), run side by side to keep the suite short.
        var runs = Enumerable.Range(0, Maps).Select(map => Task.Run(() => PlayAlone(map))).ToArray();
        var failures = new List<string>();
        foreach (var run in runs)
        {
            try
            {
                await run;
            }
            catch (Exception e)
            {
                failures.Add(e.Message);
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
    }

    private static void PlayAlone(int map)
    {
        using var group = new ProcessGroup($"bots-map{map}");
        var server = DedicatedServer.Start(group);
        string name = $"Solo{map}";
        var client = GameClient.StartHeadless(group, server.Address, name, new[]
        {
            $"Connector.requiredPlayers={Capacity}", $"GameManager.gameLength={GameLength}", $"Connector.forcedMap={map}",
            // Bots arrive quickly so the wait before the match stays short.
            "Connector.startCreatingBotsAfter=0.5", "Connector.minBotCreationTime=0.3", "Connector.maxBotCreationTime=0.6",
        });

        var (result, _) = GameClient.ExpectResult(group, client, ResultTimeout);
        // The client library's own lines reach the game's log.
        group.Expect(client, l => l.Contains("Network: client.connected", StringComparison.Ordinal), TimeSpan.Zero, "the network client's connection line");

        string where = $"map {map}: {result}";
        group.Assert(result.players.Length == Capacity, $"{where}: expected {Capacity} participants (the player and bots)");
        group.Assert(result.rankings.Length == Capacity && result.rankings.Contains(name), $"{where}: the rankings must list everyone");
        group.Assert(result.players.Select(p => p.name).Order().SequenceEqual(result.rankings.Order()), $"{where}: rankings and participants differ");
        int botKills = result.players.Where(p => p.name != name).Sum(p => p.kills);
        group.Assert(botKills > 0, $"{where}: the bots scored no kills");

        // An autoplay run ends by itself once the menu is back.
        int exit = group.ExpectExit(client, TimeSpan.FromSeconds(30));
        group.Assert(exit == 0, $"{where}: the client exited with {exit}");
        group.Assert(client.ErrorLines.Length == 0, $"{where}: the client logged errors");
    }
}
