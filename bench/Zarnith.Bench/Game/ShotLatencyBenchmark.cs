using System.Diagnostics;
using System.Globalization;
using Zarnith.Engine.Testing;
using Zarnith.Game.Testing;
using Zarnith.Network.Server;
using Zarnith.Network.Transport;

namespace Zarnith.Bench.Game;

/// <summary>
/// Shot to remote shot: a 2-player match (real content, meadow map) whose peers reach a real room server over UDP
/// on loopback, each peer paced to 60 frames a second in real time. Peer A's player holds fire at B's character; for
/// every shot, the time from the start of the frame in which A fired (its input read) to the end of the frame in which
/// B ran that shot (drawn right after). A's frames drift against the server's send turns and B's against A's, as
/// the frames of two machines and a server do. Shots are matched in order (reliable and ordered on the wire); the counts are checked.
/// </summary>
internal static class ShotLatencyBenchmark
{
    public const string Usage = "shot-latency [--seconds 30]";
    private const double Period = 1.0 / 60;
    // How far A's frame start moves against the server's send turns, and B's against A's, on each frame (a full
    // frame about every 6.7 s and 4 s), so no run locks onto one lucky or unlucky phase.
    private const double DriftA = 0.0000417;
    private const double DriftB = 0.0000694;

    public static int Run(string[] args)
    {
        double seconds = Options.Double(args, "--seconds", null, 30);
        Console.WriteLine($"command: dotnet run -c Release --project bench/Zarnith.Bench -- shot-latency --seconds {seconds.ToString(CultureInfo.InvariantCulture)}");
        using var server = RoomServer.CreateUdp(new RoomServerOptions { Port = 0, BindAddress = "127.0.0.1" });
        server.Start();

        var pacing = new Pacing();
        using var match = new HeadlessMatch(0, humans: 2, bots: 0,
            ["GameManager.gameLength=100000", "GameManager.preparationTime=0", "GameManager.invulnerabilityDuration=100000"], (float)Period,
            wrapLink: _ => new PacedLink(new UdpClientTransport("127.0.0.1", server.Port), pacing), failOnProblems: false);
        pacing.Enabled = false;

        var cluster = match.Cluster;
        var a = cluster.Peers[0];
        var b = cluster.Peers[1];
        var holder = new TriggerHolder();
        var fired = new Queue<long>();
        var latencies = new List<double>();
        long shotsA = 0, shotsB = 0;
        int frames = (int)(seconds / Period);
        long start = Stopwatch.GetTimestamp();
        for (int k = 0; k < frames; k++)
        {
            cluster.Clock.Advance(Period);
            double frameA = k * Period + k * DriftA % Period;
            WaitUntil(start, frameA);
            holder.Hold(a);
            var gunA = Gun(a, own: true);
            int ammoA = gunA?.curAmmo ?? 0;
            long frameStartA = Stopwatch.GetTimestamp();
            a.Runtime.Loop.RunFrame((float)Period);
            if (gunA is not null && Gun(a, own: true) == gunA)
                for (int s = gunA.curAmmo; s < ammoA; s++, shotsA++) fired.Enqueue(frameStartA);

            WaitUntil(start, frameA + k * DriftB % Period);
            var gunB = Gun(b, own: false);
            int ammoB = gunB?.curAmmo ?? 0;
            b.Runtime.Loop.RunFrame((float)Period);
            long frameEndB = Stopwatch.GetTimestamp();
            if (gunB is not null && Gun(b, own: false) == gunB)
                for (int s = gunB.curAmmo; s < ammoB && fired.Count > 0; s++, shotsB++)
                    latencies.Add(Stopwatch.GetElapsedTime(fired.Dequeue(), frameEndB).TotalMilliseconds);
        }
        double realSeconds = Stopwatch.GetElapsedTime(start).TotalSeconds;

        latencies.Sort();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "shot-latency: 2 players over UDP loopback at 60 fps, {0} frames in {1:F1} s of real time, server send interval {2:F1} ms",
            frames, realSeconds, new RoomServerOptions().SendIntervalSeconds * 1000));
        Console.WriteLine(string.Format(inv, "  shot to remote shot: p50 {0:F1} ms, p99 {1:F1} ms, min {2:F1}, max {3:F1} ({4} shots)",
            Percentile(latencies, 0.5), Percentile(latencies, 0.99), Percentile(latencies, 0), Percentile(latencies, 1), latencies.Count));
        Console.WriteLine(string.Format(inv, "  checks: {0} shots fired on A, {1} seen on B, {2} still in flight at the end, {3} problems logged",
            shotsA, shotsB, fired.Count, match.Problems().Count));
        foreach (string p in match.Problems().Distinct().Take(5)) Console.WriteLine("    " + p);
        return 0;
    }

    /// <summary>The gun of the peer's own player, or of its copy of the other player.</summary>
    private static Weapon? Gun(PeerCluster.Peer peer, bool own)
    {
        using var _ = peer.Runtime.Enter();
        var gm = GameManager.instance;
        if (gm is null) return null;
        foreach (var pc in gm.playerControllers)
            if (!pc.IsDestroyed && pc.isOwnedHere == own) return pc.curWeapon;
        return null;
    }

    private static void WaitUntil(long start, double at)
    {
        while (true)
        {
            double left = at - Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep(1);
            else Thread.SpinWait(50);
        }
    }

    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];

    /// <summary>While the match is set up, keeps each peer's frames (one poll each) at real-time pace, since the
    /// peers' clock advances one frame per step and the server runs on real time.</summary>
    private sealed class Pacing
    {
        public bool Enabled = true;
    }

    private sealed class PacedLink(IClientTransport inner, Pacing pacing) : IClientTransport
    {
        private readonly long _start = Stopwatch.GetTimestamp();
        private long _polls;

        public void Poll(ITransportHandler handler)
        {
            if (pacing.Enabled) WaitUntil(_start, _polls++ * Period);
            inner.Poll(handler);
        }

        public void Connect() => inner.Connect();
        public void Send(ReadOnlySpan<byte> data, Delivery delivery) => inner.Send(data, delivery);
        public void Flush() => inner.Flush();
        public void Disconnect() => inner.Disconnect();
        public void Dispose() => inner.Dispose();
    }
}
