using System.Globalization;
using Zarnith.Bench.Game;
using Zarnith.Engine.Testing;
using Zarnith.Game.Testing;

namespace Zarnith.Bench.Bots;

/// <summary>
/// Simulation cost of bots on the master client: one human peer and N bots on the largest map (Foundry), the
/// real content and match scene over the in-memory room server. The same frames are measured twice, with the
/// bots' brains running and with them switched off, so the difference is what sensing and decisions cost.
/// Prints the master's ms per frame, rays per frame and bytes allocated per frame (with the median frame and how
/// many frames allocated anything, apart from what the in-memory link's packet copies allocate).
/// </summary>
internal static class BotBenchmark
{
    public const string Usage = "bots [--bots N] [--frames N] [--warmup N] [--map I] [--types]";
    private const float Frame = 0.02f;

    public static int Run(string[] args)
    {
        int bots = Options.Int(args, "--bots", 10);
        int frames = Options.Int(args, "--frames", 3000);
        int warmup = Options.Int(args, "--warmup", 500);
        int map = Options.Int(args, "--map", 1);
        AllocationSampler? sampler = Options.Has(args, "--types") ? new AllocationSampler() : null;
        Console.WriteLine($"command: dotnet run -c Release --project bench/Zarnith.Bench -- bots --bots {bots} --frames {frames} --warmup {warmup} --map {map}{(sampler is null ? "" : " --types")}");

        CountingLink? link = null;
        using var match = new HeadlessMatch(map, humans: 1, bots,
            ["GameManager.gameLength=100000", "GameManager.preparationTime=0", "GameManager.respawnTime=2"], Frame,
            wrapLink: inner => link = new CountingLink(inner), failOnProblems: false);
        var cluster = match.Cluster;
        var peer = match.Peers[0];
        cluster.Run(warmup);

        var on = Measure(cluster, peer, link!, frames, brains: true, sampler);
        var off = Measure(cluster, peer, link!, frames, brains: false, sampler: null);
        var gm = HeadlessMatch.Manager(peer)!;

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "bots: {0} bots and 1 idle human on map {1}, {2} frames of {3} s after {4} warm-up", bots, gm.chosenMap, frames, Frame, warmup));
        Console.WriteLine("  with brains:    " + on.Meter.Line());
        Console.WriteLine("  without brains: " + off.Meter.Line());
        Console.WriteLine(string.Format(inv, "sensing and decisions: {0:F3} ms per frame, {1:F1} rays per frame (by {2} brains, {3} of them replaced at a respawn), {4:F1} bytes per frame",
            on.Meter.MeanMs - off.Meter.MeanMs, on.Rays.PerFrame(frames), on.Rays.Brains, on.Rays.Brains - bots, on.Meter.BytesPerFrame - off.Meter.BytesPerFrame));
        Console.WriteLine(string.Format(inv, "match so far: {0} bot kills, {1} bot deaths", gm.bots.Sum(b => b.kills), gm.bots.Sum(b => b.deaths)));
        sampler?.Print(15);
        return 0;
    }

    private static (FrameMeter Meter, RayCount Rays) Measure(PeerCluster cluster, PeerCluster.Peer peer, CountingLink link, int frames, bool brains, AllocationSampler? sampler)
    {
        SetBrains(peer, brains);
        cluster.Run(50);
        var meter = new FrameMeter("master", frames, link);
        var rays = new RayCount(peer);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        sampler?.Start();
        for (int i = 0; i < frames; i++)
        {
            // Bots that died and came back get fresh brains, which start switched on.
            if (!brains && i % 25 == 0) SetBrains(peer, false);
            // PeerCluster.Step, with only the master's frame measured.
            cluster.Clock.Advance(cluster.FrameSeconds);
            cluster.Server.Tick(cluster.Clock.Now);
            meter.Begin();
            peer.Runtime.Loop.RunFrame(cluster.FrameSeconds);
            meter.End();
            rays.Sample();
        }
        sampler?.Stop();
        return (meter, rays);
    }

    private static void SetBrains(PeerCluster.Peer peer, bool on)
    {
        foreach (var pc in HeadlessMatch.Manager(peer)!.playerControllers)
            if (pc.isBot && pc.ai is { } ai) ai.Enabled = on;
    }

    /// <summary>
    /// Rays cast by every brain seen during the run: a respawn replaces a bot's brain, so each one is kept from the
    /// frame it is first seen (after the frame that made it, so its count from zero) until the end.
    /// </summary>
    private sealed class RayCount
    {
        private readonly Dictionary<AIController, long> _startCounts = new(1024);
        private readonly PeerCluster.Peer _peer;

        public RayCount(PeerCluster.Peer peer)
        {
            _peer = peer;
            foreach (var pc in HeadlessMatch.Manager(peer)!.playerControllers)
                if (pc.isBot && pc.ai is { } ai) _startCounts[ai] = ai.raysCast;
        }

        public int Brains => _startCounts.Count;

        public void Sample()
        {
            foreach (var pc in HeadlessMatch.Manager(_peer)!.playerControllers)
                if (pc.isBot && pc.ai is { } ai) _startCounts.TryAdd(ai, 0);
        }

        public double PerFrame(int frames)
        {
            long rays = 0;
            foreach (var (ai, start) in _startCounts) rays += ai.raysCast - start;
            return (double)rays / frames;
        }
    }
}
