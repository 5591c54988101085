/*
 * Measures what one sending thread pays in CPU time and allocations for each datagram, first with
 * batched socket calls and then with one call per datagram. Run reads the options and calls
 * Measure once per mode, so each mode starts with new sockets and new drain threads. Measure sends
 * on its own calling thread through SendFor while the Drain threads empty the receivers, and reads
 * the counters just before and after the timed send. The CPU and allocation readings belong to the
 * current thread, so the sending must stay on the thread that takes them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Zarnith.Network.Transport.Sockets;

namespace Zarnith.Bench.Sockets;

/// <summary>
/// Sender CPU per datagram of <see cref="DatagramSocket"/>: one socket sends 200-byte datagrams round-robin to many
/// receiver sockets on 127.0.0.1, which other threads drain without blocking, both sides on the same path; measured with batched calls, then with
/// one call per datagram. Options: --receivers N, --seconds S, --batch B (sends per call), --drainers D. Loopback delivery runs on the sender's CPU, so its time includes the receive side's kernel work.
/// </summary>
internal static class SocketBenchmark
{
    /// <summary>
    /// Must fit in the 256-byte maximum datagram size that Measure gives its sockets.
    /// </summary>
    private const int PayloadBytes = 200;

    public static int Run(string[] args)
    {
        int receiverCount = Options.Int(args, "--receivers", 3000);
        double seconds = Options.Double(args, "--seconds", null, 5);
        int batch = Options.Int(args, "--batch", 32);
        int drainers = Options.Int(args, "--drainers", 3);
        // Checked before any socket or thread exists, because ThreadCpuMicroseconds reads a Linux
        // path.
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("sockets: thread CPU time is read from /proc, so this runs on Linux only");
            return 2;
        }
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(c, "sockets: {0} receivers, {1} drain threads, {2}-byte datagrams, {3} s per mode, send batch {4}",
            receiverCount, drainers, PayloadBytes, seconds, batch));
        foreach (bool batched in new[] { true, false })
        {
            var result = Measure(receiverCount, drainers, seconds, batch, batched);
            // CPU per datagram is the sender's time divided by its datagrams: 4,000,000 us over
            // 1,000,000 datagrams prints 4.00.
            Console.WriteLine(string.Format(c,
                "  {0,-9} sent {1,10:N0} ({2,9:N0}/s)  sender CPU {3,5:F2} us/datagram  sender allocated {4:N0} B  send drops {5:N0}  received {6:N0} (with warm-up)  receivers allocated {7:N0} B",
                batched ? "batched" : "portable", result.Sent, result.Sent / seconds, result.CpuMicroseconds / result.Sent,
                result.AllocatedBytes, result.Dropped, result.Received, result.DrainAllocatedBytes));
        }
        return 0;
    }

    /// <summary>
    /// Sent and the sender's CPU and allocation figures cover the timed window only, whereas
    /// Received covers the receivers' whole life.
    /// </summary>
    private readonly record struct Result(long Sent, double CpuMicroseconds, long AllocatedBytes, long Dropped, long Received, long DrainAllocatedBytes);

    private static Result Measure(int receiverCount, int drainers, double seconds, int batch, bool batched)
    {
        var loopback = new IPEndPoint(IPAddress.Loopback, 0);
        var receivers = new DatagramSocket[receiverCount];
        var targets = new UdpEndpoint[receiverCount];
        for (int i = 0; i < receiverCount; i++)
        {
            // Port 0 lets the system pick a free port, so the target address can only be built
            // from LocalPort after the socket exists.
            receivers[i] = new DatagramSocket(loopback, maxDatagramBytes: 256, batchSize: 8, useBatchedCalls: batched);
            targets[i] = new UdpEndpoint(new IPEndPoint(IPAddress.Loopback, receivers[i].LocalPort));
        }
        using var sender = new DatagramSocket(loopback, sendBufferBytes: 4 << 20, maxDatagramBytes: 256, batchSize: batch, useBatchedCalls: batched);
        using var stop = new CancellationTokenSource();
        var drainThreads = new Thread[drainers];
        var drainAllocated = new long[drainers];
        for (int d = 0; d < drainers; d++)
        {
            // The lambda needs its own copy, since all closures of a for loop share d and a
            // late-starting thread would see a later value.
            int first = d;
            // Each thread writes only its own slot of drainAllocated, and the slots are read after
            // the joins, so no lock is needed.
            drainThreads[d] = new Thread(() => drainAllocated[first] = Drain(receivers, first, drainers, stop.Token)) { IsBackground = true };
            drainThreads[d].Start();
        }

        var payload = new byte[PayloadBytes];
        Random.Shared.NextBytes(payload);
        // Warm-up, so the measured window sees jitted code and full socket buffers.
        SendFor(sender, targets, payload, 0.5);
        // Dropped datagrams count as well, because the sender spent CPU on them too; the
        // difference taken after the run removes the warm-up.
        long sentBefore = sender.DatagramsSent + sender.DatagramsDropped;
        double cpuBefore = ThreadCpuMicroseconds();
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        SendFor(sender, targets, payload, seconds);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        double cpu = ThreadCpuMicroseconds() - cpuBefore;
        long sent = sender.DatagramsSent + sender.DatagramsDropped - sentBefore;

        // The drain threads must have ended before the receivers are disposed, and joining them
        // also settles the received counts and allocation slots.
        stop.Cancel();
        foreach (var thread in drainThreads) thread.Join();
        long received = 0;
        foreach (var receiver in receivers)
        {
            received += receiver.DatagramsReceived;
            receiver.Dispose();
        }
        return new Result(sent, cpu, allocated, sender.DatagramsDropped, received, drainAllocated.Sum());
    }

    /// <summary>
    /// Sends round-robin from the first target until the time is up, then flushes.
    /// </summary>
    private static void SendFor(DatagramSocket sender, UdpEndpoint[] targets, byte[] payload, double seconds)
    {
        long end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        int next = 0;
        while (Stopwatch.GetTimestamp() < end)
        {
            // The clock is read once per 256 sends to keep its cost out of the per-datagram
            // figure; a run may therefore overshoot its end by up to one such block.
            for (int i = 0; i < 256; i++)
            {
                sender.Send(targets[next], payload);
                if (++next == targets.Length) next = 0;
            }
        }
        // Sends out a partly filled batch, so its cost and its count fall in the same window as
        // the rest.
        sender.FlushSends();
    }

    /// <summary>Returns the bytes this drain thread allocated.</summary>
    private static long Drain(DatagramSocket[] receivers, int first, int stride, CancellationToken stop)
    {
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        while (!stop.IsCancellationRequested)
        {
            // Stepping by the number of threads gives each receiver exactly one reader: with 3
            // threads, thread 1 takes receivers 1, 4, 7 and so on.
            for (int i = first; i < receivers.Length; i += stride)
            {
                // Empties one socket completely before moving on; the loop body is empty because
                // only the socket's own received counter matters.
                while (receivers[i].Receive() > 0)
                {
                }
            }
        }
        return GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
    }

    /// <summary>Time this thread has run on a CPU (user and kernel), from the scheduler's nanosecond count.</summary>
    private static double ThreadCpuMicroseconds()
    {
        string stat = File.ReadAllText("/proc/thread-self/schedstat");
        // The first field is the run time in nanoseconds, so 5,000,000 becomes 5,000 us.
        return long.Parse(stat.AsSpan(0, stat.IndexOf(' ')), CultureInfo.InvariantCulture) / 1e3;
    }
}
