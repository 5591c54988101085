using System.Globalization;
using Zarnith.Content;
using Zarnith.Content.Replays;
using Zarnith.Content.Scenes;
using Zarnith.Engine.Testing;
using Zarnith.Game.Testing;

namespace Zarnith.Bench.Game;

/// <summary>
/// A headless match of 8 characters all firing for 60 s of game time: first on one peer (its human and 7 bots),
/// then with four peers in one process (four humans, four bots on the master). Prints each peer's and the
/// server's time and bytes allocated per frame after warm-up.
/// </summary>
internal static class MatchBenchmark
{
    public const string Usage = "match [--characters N] [--map 0-2] [--seconds S] [--warmup S] [--peers 1,4] [--steady] [--ccd] [--types] [--record [--rounds N]]";

    public static int Run(string[] args)
    {
        int characters = Options.Int(args, "--characters", 8);
        int map = Options.Int(args, "--map", 0);
        double seconds = Options.Double(args, "--seconds", null, 60);
        double warmup = Options.Double(args, "--warmup", null, 5);
        int[] peerCounts = Options.Ints(args, "--peers", null, [1, 4]);
        // The physics library's continuous collision allocates a little per step; this shows the split.
        bool ccd = Options.Has(args, "--ccd");
        Zarnith.Engine.Physics.PhysicsWorld.ContinuousCollision = ccd;
        AllocationSampler? sampler = Options.Has(args, "--types") ? new AllocationSampler() : null;
        const float frame = 1f / 60f;
        // Longer than the run, so no match ends inside it.
        var overrides = new List<string> { string.Create(CultureInfo.InvariantCulture, $"GameManager.gameLength={(int)(seconds + warmup) + 120}") };
        // Everyone keeps the spawn protection: shots fly and hit, nobody dies, so no death or respawn
        // (which build objects by design) lands in the figures.
        bool steady = Options.Has(args, "--steady");
        if (steady) overrides.Add("GameManager.invulnerabilityDuration=100000");

        // With --record each match is played without and with every peer recording its replay, in rounds of off, on,
        // on, off, so whatever gets faster or slower over the run weighs on both sides alike; the sides' medians compare.
        int rounds = Options.Int(args, "--rounds", 5);
        bool[] recordings = Options.Has(args, "--record") ? Enumerable.Repeat<bool[]>([false, true, true, false], rounds).SelectMany(r => r).ToArray() : [false];
        string replays = Directory.CreateTempSubdirectory("zarnith-bench-replays-").FullName;

        Console.WriteLine("command: dotnet run -c Release --project bench/Zarnith.Bench -- match " + string.Join(' ', args));
        foreach (int peers in peerCounts)
        {
            var sides = new[] { new List<(double Ms, double Bytes)>(), new List<(double Ms, double Bytes)>() };
            foreach (bool record in recordings)
            {
                int humans = Math.Clamp(peers, 1, characters);
                var links = new List<CountingLink>();
                using var match = new HeadlessMatch(map, humans, characters - humans, overrides, frame,
                    wrapLink: inner => { var link = new CountingLink(inner); links.Add(link); return link; }, failOnProblems: false,
                    peerSetup: record ? (_, content) => content.GamePlay.AddBuilder(parts => AddRecorder(parts, content, replays)) : null);
                if (recordings.Length > 1) Console.WriteLine(record ? "recording replays:" : "not recording:");
                var whole = Measure(match, links, characters, humans, map, (int)(seconds / frame), (int)(warmup / frame), steady, sampler);
                sides[record ? 1 : 0].Add((whole.MeanMs, whole.BytesPerFrame));
            }
            if (recordings.Length > 1)
            {
                var (off, on) = (Median(sides[0]), Median(sides[1]));
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "recording, {0} peer(s), median of {1} matches a side: whole frame {2:F3} ms without, {3:F3} ms with ({4:+0.000;-0.000} ms, {5:+0.0;-0.0} %); {6:F1} / {7:F1} bytes per frame",
                    peers, sides[0].Count, off.Ms, on.Ms, on.Ms - off.Ms, (on.Ms - off.Ms) / off.Ms * 100, off.Bytes, on.Bytes));
            }
        }
        Directory.Delete(replays, recursive: true);
        sampler?.Dispose();
        return 0;
    }

    private static (double Ms, double Bytes) Median(List<(double Ms, double Bytes)> runs)
    {
        static double Mid(IEnumerable<double> values)
        {
            var sorted = values.Order().ToArray();
            return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        }
        return (Mid(runs.Select(r => r.Ms)), Mid(runs.Select(r => r.Bytes)));
    }

    private static void AddRecorder(GamePlayParts parts, GameContent content, string folder)
    {
        var recorder = parts.Scene.CreateObject("Replay Recorder").AddComponent<ReplayRecorder>();
        content.Design.Apply(recorder);
        recorder.library = new ReplayLibrary(folder);
    }

    /// <summary>Plays and prints the measured frames; returns the whole frame's meter.</summary>
    private static FrameMeter Measure(HeadlessMatch match, List<CountingLink> links, int characters, int humans, int map, int frames, int warmupFrames, bool steady, AllocationSampler? sampler)
    {
        var cluster = match.Cluster;
        var peers = cluster.Peers;
        var holder = new TriggerHolder();
        var meters = new FrameMeter[peers.Count];
        // Peers join in order, each on the link made for it.
        for (int i = 0; i < peers.Count; i++) meters[i] = new FrameMeter(peers[i].Session.IsMasterClient ? peers[i].NickName + " (master)" : peers[i].NickName, frames, links[i]);
        var server = new FrameMeter("server tick", frames);
        var total = new FrameMeter("whole frame (server and every peer)", frames);

        for (int f = 0; f < warmupFrames + frames; f++)
        {
            bool counted = f >= warmupFrames;
            if (f == warmupFrames)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                holder.ResetShots();
                sampler?.Start();
            }
            for (int i = 0; i < peers.Count; i++) holder.Hold(peers[i]);
            // PeerCluster.Step, with each part measured on its own.
            if (counted) total.Begin();
            cluster.Clock.Advance(cluster.FrameSeconds);
            if (counted) server.Begin();
            cluster.Server.Tick(cluster.Clock.Now);
            if (counted) server.End();
            for (int i = 0; i < peers.Count; i++)
            {
                if (counted) meters[i].Begin();
                peers[i].Runtime.Loop.RunFrame(cluster.FrameSeconds);
                if (counted) meters[i].End();
            }
            if (counted) total.End();
        }
        sampler?.Stop();

        var inv = CultureInfo.InvariantCulture;
        double gameSeconds = frames * cluster.FrameSeconds;
        Console.WriteLine(string.Format(inv, "match{8}: {0} peer(s), {1} characters ({2} human, {3} bots), map {4}, {5} frames ({6:F0} s of game time) after {7} warm-up frames, continuous collision {9}",
            peers.Count, characters, humans, characters - humans, GameContent.MapFiles[map], frames, gameSeconds, warmupFrames, steady ? " (steady: nobody dies)" : "", Zarnith.Engine.Physics.PhysicsWorld.ContinuousCollision ? "on" : "off"));
        foreach (var m in meters) Console.WriteLine("  " + m.Line());
        Console.WriteLine("  " + server.Line());
        Console.WriteLine("  " + total.Line());
        Console.WriteLine(string.Format(inv, "  checks: {0:F1} shots per second fired by the peers' own characters; {1} characters alive at the end on the master; {2} problems logged",
            holder.Shots / gameSeconds, AliveOnMaster(match), match.Problems().Count()));
        foreach (string p in match.Problems().Distinct().Take(5)) Console.WriteLine("    " + p);
        sampler?.Print(15);
        return total;
    }

    private static int AliveOnMaster(HeadlessMatch match)
    {
        var gm = HeadlessMatch.Manager(match.Cluster.Peers[0]);
        if (gm is null) return 0;
        int alive = 0;
        foreach (var pc in gm.playerControllers)
            if (!pc.IsDestroyed && !pc.isDead) alive++;
        return alive;
    }
}
