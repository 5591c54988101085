/*
 * Runs five bots on each map for 45 simulated seconds and fails if they score no kill or if one
 * gets stuck. After each step the test hands the master's bots to StuckWatch, which keeps one time
 * window per character and remembers the longest. The limit is checked once at the end, so the
 * failure message describes the worst case of the whole run.
 */
using System.Numerics;
using Zarnith.Game.Testing;

namespace Zarnith.Game.Tests.Bots;

/// <summary>Bots on the real maps: they score kills and never stand stuck at a wall or a gap.</summary>
public class BotsPlayTheMapsTests
{
    private const float StuckLimitSeconds = 4f;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void BotsScoreKillsAndKeepMovingOnEveryMap(int map)
    {
        using var match = new HeadlessMatch(map, humans: 1, bots: 5, ["GameManager.gameLength=600", "GameManager.preparationTime=0", "GameManager.respawnTime=2"]);
        var stuck = new StuckWatch();
        int frames = (int)(45f / HeadlessMatch.DefaultFrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            match.Step();
            // Time is derived from the frame number, so the result does not depend on how fast the
            // test runs.
            stuck.Sample(HeadlessMatch.Bots(match.Master), i * HeadlessMatch.DefaultFrameSeconds);
        }
        var gm = HeadlessMatch.Manager(match.Master)!;
        int botKills = gm.bots.Sum(b => b.kills);
        Assert.True(botKills > 0, $"bots scored no kill on map {map}");
        Assert.True(stuck.Worst < StuckLimitSeconds, $"map {map}: {stuck.Report}");
    }

    /// <summary>
    /// Per character, the longest time it kept wanting to walk while staying within a small box, neither shooting
    /// nor striking: pressing into a wall or turning back and forth at an edge.
    /// </summary>
    private sealed class StuckWatch
    {
        private const float Box = 0.6f;
        /// <summary>
        /// For each character, the corners of the area it has covered and the time at which that
        /// window began.
        /// </summary>
        private readonly Dictionary<PlayerController, (Vector2 min, Vector2 max, float since)> _windows = new();

        public float Worst { get; private set; }
        public string Report { get; private set; } = "";

        public void Sample(List<PlayerController> bots, float now)
        {
            foreach (var bot in bots)
            {
                var ai = bot.ai!;
                var p = new Vector2(bot.Transform.Position.X, bot.Transform.Position.Y);
                // Standing still on purpose, being dead or attacking does not count as stuck; any
                // of these restarts the window.
                bool excused = bot.isDead || ai.doShoot || ai.doMeleeAttack || ai.xMovement == 0f;
                if (excused || !_windows.TryGetValue(bot, out var w))
                {
                    _windows[bot] = (p, p, now);
                    continue;
                }
                var min = Vector2.Min(w.min, p);
                var max = Vector2.Max(w.max, p);
                // Leaving the box on either axis is progress. Going from X 2.0 to 2.7 spans 0.7
                // and restarts the window, while pacing between 2.0 and 2.5 lets it run on.
                if (max.X - min.X > Box || max.Y - min.Y > Box)
                {
                    _windows[bot] = (p, p, now);
                    continue;
                }
                // The corners only grow while the start time stays, so turning back and forth adds
                // up as one stretch.
                _windows[bot] = (min, max, w.since);
                float held = now - w.since;
                if (held > Worst)
                {
                    Worst = held;
                    Report = $"{bot.playerInstance?.playerName} stuck {held:0.0}s around ({p.X:0.0}, {p.Y:0.0}), dir {ai.doMoveDir}, wander {ai.wanderPos.X:0.0},{ai.wanderPos.Y:0.0}";
                }
            }
        }
    }
}
