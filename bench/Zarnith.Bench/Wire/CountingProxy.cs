/*
 * Relays UDP datagrams between one client and a local server while counting the traffic in each
 * direction. One loop serves two sockets: listen faces the client and upstream faces the server,
 * so the socket a datagram arrives on tells its direction. The client's first datagram starts the
 * clock from which the warm-up and the window are measured. The report is printed once after the
 * window, and relaying goes on until the stdin thread sees the end of input.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Zarnith.Bench.Wire;

/// <summary>
/// A UDP relay in front of one client of a real match that counts what crosses it each way:
/// <c>count-proxy --server-port P [--port L] [--warmup 20] [--seconds 60]</c>. Prints <c>port=L</c>, then, after the
/// warm-up, counts for the window and prints datagrams and bit rates (28 B of IP and UDP header per datagram counted) and a
/// table of what the downstream carried (<see cref="DownstreamTally"/>);
/// it keeps relaying until stdin closes.
/// </summary>
internal static class CountingProxy
{
    public const string Command = "count-proxy";
    public const int UdpIpHeader = 28;

    public static int Run(string[] args)
    {
        var server = new IPEndPoint(IPAddress.Loopback, Options.Int(args, "--server-port", 0));
        double warmup = Options.Double(args, "--warmup", null, 20), window = Options.Double(args, "--seconds", null, 60);
        using var listen = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        listen.Bind(new IPEndPoint(IPAddress.Loopback, Options.Int(args, "--port", 0)));
        using var upstream = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        upstream.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Console.WriteLine($"port={((IPEndPoint)listen.LocalEndPoint!).Port}");
        bool open = true;
        // Lines read are ignored and only the end of input clears the flag; as a background thread
        // it can't keep the process alive.
        var stdin = new Thread(() => { while (Console.ReadLine() is not null) { } open = false; }) { IsBackground = true };
        stdin.Start();

        // Larger than any UDP payload, so no datagram is cut short.
        var buffer = new byte[65536];
        EndPoint? client = null;
        Stopwatch? clock = null;
        long upPackets = 0, upBytes = 0, downPackets = 0, downBytes = 0;
        bool reported = false;
        var tally = new DownstreamTally();
        var sockets = new List<Socket>(2);
        while (open)
        {
            // Select removes the sockets that aren't ready from the list, so it is refilled on
            // every pass.
            sockets.Clear();
            sockets.Add(listen);
            sockets.Add(upstream);
            // Waits at most 100,000 us (0.1 s), so the loop still checks for its end and for the
            // report when no traffic arrives.
            Socket.Select(sockets, null, null, 100_000);
            double t = clock?.Elapsed.TotalSeconds ?? 0;
            // The window is half-open: with 20 s of warm-up and 60 s of window it counts from 20
            // up to, but not including, 80. One reading decides for every datagram of the pass.
            bool counting = t >= warmup && t < warmup + window;
            foreach (var socket in sockets)
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int length;
                try { length = socket.ReceiveFrom(buffer, ref from); }
                catch (SocketException) { continue; }
                if (socket == listen)
                {
                    // Taken from every client datagram, so replies go to whichever address sent
                    // last.
                    client = from;
                    clock ??= Stopwatch.StartNew();
                    upstream.SendTo(buffer.AsSpan(0, length), SocketFlags.None, server);
                    if (counting) { upPackets++; upBytes += length + UdpIpHeader; }
                }
                else if (client is not null)
                {
                    listen.SendTo(buffer.AsSpan(0, length), SocketFlags.None, client);
                    // The tally is also given datagrams from outside the window, with the flag
                    // telling it which ones count.
                    if (length > 0) tally.Add(buffer.AsSpan(0, length), counting);
                    if (counting) { downPackets++; downBytes += length + UdpIpHeader; }
                }
            }
            if (!reported && clock is not null && clock.Elapsed.TotalSeconds >= warmup + window)
            {
                reported = true;
                var c = CultureInfo.InvariantCulture;
                // Bytes times 8, over seconds and 1000, give kbit/s: 750,000 bytes in 60 s are
                // 100.
                Console.WriteLine(string.Create(c, $"count-proxy: {window:0} s after {warmup:0} s: down {downBytes * 8 / window / 1000:0.00} kbit/s in {downPackets / window:0.0} datagrams/s, up {upBytes * 8 / window / 1000:0.00} kbit/s in {upPackets / window:0.0} datagrams/s (28 B IP+UDP per datagram counted)"));
                Console.WriteLine("| downstream item | kbit/s | share | per second | mean B |");
                Console.WriteLine("|---|---:|---:|---:|---:|");
                foreach (string line in tally.Report(window)) Console.WriteLine(line);
                Console.Out.Flush();
            }
        }
        return 0;
    }
}
