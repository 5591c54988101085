using System.Diagnostics;
using System.Globalization;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Testing;
using Zarnith.Game.Testing;

namespace Zarnith.Bench.Bots;

/// <summary>
/// Simulation cost of bots on the master client: one human peer and N bots on the largest map (Foundry), the
/// real content and match scene over the in-memory room server. The same frames are measured twice, with the
/// bots' brains running and with them switched off, so the difference is what sensing and decisions cost.
/// Prints ms per frame, rays per frame and bytes allocated per frame.
/// </summary>
internal static class BotBenchmark
{
    public const string Usage = "bots [--bots N] [--frames N] [--warmup N] [--map I]";
    private const float Frame = 0.02f;

    public static int Run(string[] args)
    {
        int bots = Options.Int(args, "--bots", 10);
        int frames = Options.Int(args, "--frames", 3000);
        int warmup = Options.Int(args, "--warmup", 500);
        int map = Options.Int(args, "--map", 1);

        using var match = new HeadlessMatch(map, humans: 1, bots,
            ["GameManager.gameLength=100000", "GameManager.preparationTime=0", "GameManager.respawnTime=2"], Frame, failOnProblems: false);
        var cluster = match.Cluster;
        var peer = match.Peers[0];
        cluster.Run(warmup);

        var on = Measure(cluster, peer, frames, brains: true);
        var off = Measure(cluster, peer, frames, brains: false);
        var gm = HeadlessMatch.Manager(peer)!;

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "bots: {0} bots and 1 idle human on map {1}, {2} frames of {3} s after {4} warm-up", bots, gm.chosenMap, frames, Frame, warmup));
        Console.WriteLine(string.Format(inv, "frame with brains: {0:F3} ms, {1:F1} bytes allocated per frame", on.Ms, on.Bytes));
        Console.WriteLine(string.Format(inv, "frame without:     {0:F3} ms, {1:F1} bytes allocated per frame", off.Ms, off.Bytes));
        Console.WriteLine(string.Format(inv, "sensing and decisions: {0:F3} ms per frame, {1:F0} rays per frame, {2:F1} bytes per frame", on.Ms - off.Ms, on.Rays, on.Bytes - off.Bytes));
        Console.WriteLine(string.Format(inv, "match so far: {0} bot kills, {1} bot deaths", gm.bots.Sum(b => b.kills), gm.bots.Sum(b => b.deaths)));
        return 0;
    }

    private static (double Ms, double Bytes, double Rays) Measure(PeerCluster cluster, PeerCluster.Peer peer, int frames, bool brains)
    {
        SetBrains(peer, brains);
        cluster.Run(50);
        long rays = Rays(peer);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            // Bots that died and came back get fresh brains, which start switched on.
            if (!brains && i % 25 == 0) SetBrains(peer, false);
            cluster.Step();
        }
        clock.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        return (clock.Elapsed.TotalMilliseconds / frames, (double)bytes / frames, (double)(Rays(peer) - rays) / frames);
    }

    private static void SetBrains(PeerCluster.Peer peer, bool on)
    {
        foreach (var pc in HeadlessMatch.Manager(peer)!.playerControllers)
            if (pc.isBot && pc.ai is { } ai) ai.Enabled = on;
    }

    // Only brains still alive are counted; a respawn between the two reads makes the figure a little low.
    private static long Rays(PeerCluster.Peer peer) =>
        HeadlessMatch.Manager(peer)!.playerControllers.Where(p => p.isBot && p.ai is not null).Sum(p => p.ai!.raysCast);
}
