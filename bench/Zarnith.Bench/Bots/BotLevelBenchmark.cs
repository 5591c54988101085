using System.Globalization;
using Zarnith.Engine.Testing;
using Zarnith.Game.Testing;

namespace Zarnith.Bench.Bots;

/// <summary>
/// Whether a bot level beats the one below it: headless matches of 8 bots (and the idle human the master client
/// needs), half of them on each of two levels, over the real content, maps in turn. Which half plays which level
/// alternates from match to match, so a spawn point or a name never favours one side; each match has its own seed. Prints each match's kills,
/// deaths and score per level, and over the series: the average score of a bot of each level, and how many matches
/// each level's half won.
/// </summary>
internal static class BotLevelBenchmark
{
    public const string Usage = "bot-levels [--matches N] [--seconds S] [--seed S]";
    private const float Frame = 0.02f;
    private const int Bots = 8;

    public static int Run(string[] args)
    {
        int matches = Options.Int(args, "--matches", 10);
        double seconds = Options.Double(args, "--seconds", null, 120);
        int seed = Options.Int(args, "--seed", 1);
        Console.WriteLine("command: dotnet run -c Release --project bench/Zarnith.Bench -- bot-levels " + string.Join(' ', args));
        Series(BotLevel.Hard, BotLevel.Normal, matches, seconds, seed);
        Series(BotLevel.Normal, BotLevel.Easy, matches, seconds, seed);
        return 0;
    }

    private static void Series(int upper, int lower, int matches, double seconds, int seed)
    {
        var inv = CultureInfo.InvariantCulture;
        string a = BotLevel.Names[upper], b = BotLevel.Names[lower];
        Console.WriteLine($"{a} against {b}: {matches} matches of {seconds:0} s, {Bots / 2} bots a side");
        var totals = new Side[2];
        int winsA = 0, winsB = 0;
        for (int m = 0; m < matches; m++)
        {
            int map = m % 3;
            using var match = new HeadlessMatch(map, humans: 1, Bots,
                ["GameManager.gameLength=100000", "GameManager.preparationTime=0", "GameManager.respawnTime=2"], Frame, failOnProblems: false,
                seed: seed * 1000 + m);
            var master = match.Master;
            int frames = (int)(seconds / Frame);
            for (int f = 0; f < frames; f++)
            {
                // A bot that died comes back with the room's level; it gets its side's again at once.
                GamePeers.Do(master, () => Assign(master, upper, lower, m));
                match.Step();
            }
            var sides = GamePeers.In(master, () => Tally(master, upper, m));
            Console.WriteLine(string.Format(inv, "  match {0} (map {1}): {2} {3} kills, {4} deaths, score {5}; {6} {7} kills, {8} deaths, score {9}",
                m + 1, map, a, sides[0].Kills, sides[0].Deaths, sides[0].Score, b, sides[1].Kills, sides[1].Deaths, sides[1].Score));
            for (int s = 0; s < 2; s++) totals[s] = totals[s].Add(sides[s]);
            if (sides[0].Score > sides[1].Score) winsA++;
            else if (sides[1].Score > sides[0].Score) winsB++;
        }
        double perBot = (double)matches * Bots / 2;
        Console.WriteLine(string.Format(inv,
            "  series: a {0} bot averages {1:F2} kills, {2:F2} deaths, score {3:F2}; a {4} bot {5:F2} kills, {6:F2} deaths, score {7:F2}; matches won {0} {8}, {4} {9}, even {10}",
            a, totals[0].Kills / perBot, totals[0].Deaths / perBot, totals[0].Score / perBot, b, totals[1].Kills / perBot, totals[1].Deaths / perBot,
            totals[1].Score / perBot, winsA, winsB, matches - winsA - winsB));
    }

    /// <summary>Even bots take the upper level in even matches, odd bots in odd ones.</summary>
    private static bool OnUpperSide(int botId, int match) => (botId + match) % 2 == 0;

    private static void Assign(PeerCluster.Peer master, int upper, int lower, int match)
    {
        foreach (var bot in GamePeers.Bots(master))
            if (bot.ai is { } ai) ai.level = OnUpperSide(ai.botID, match) ? upper : lower;
    }

    private static Side[] Tally(PeerCluster.Peer master, int upper, int match)
    {
        var sides = new Side[2];
        foreach (var bot in GamePeers.Manager(master)?.bots ?? [])
        {
            int s = OnUpperSide(bot.playerID, match) ? 0 : 1;
            sides[s] = sides[s].Add(new Side(bot.kills, bot.deaths, bot.kills + bot.otherScore));
        }
        return sides;
    }

    private readonly record struct Side(int Kills, int Deaths, int Score)
    {
        public Side Add(Side other) => new(Kills + other.Kills, Deaths + other.Deaths, Score + other.Score);
    }
}
