/*
 * Measures frames between paired Begin and End calls, storing each one's time and bytes in arrays
 * sized up front, so that measuring adds no allocations of its own. Begin and End must run on the
 * same thread, because the allocation counter is per thread. Sorting, averaging and formatting
 * wait until Line or the figures are asked for.
 */
using System.Diagnostics;
using System.Globalization;

namespace Zarnith.Bench.Game;

/// <summary>
/// Time and bytes allocated on this thread for each measured frame of one part (a peer, the server); with a
/// link, also the frame's bytes without what that link's sends allocated.
/// </summary>
internal sealed class FrameMeter
{
    private readonly double[] _ms;
    private readonly long[] _frameBytes;
    /// <summary>
    /// Each frame's bytes minus what the link's sends allocated in it; without a link it equals
    /// _frameBytes.
    /// </summary>
    private readonly long[] _ownBytes;
    private readonly CountingLink? _link;
    private int _count;
    private long _bytes, _linkBytes, _start, _startBytes, _startLinkBytes;

    public FrameMeter(string name, int frames, CountingLink? link = null)
    {
        Name = name;
        _link = link;
        _ms = new double[frames];
        _frameBytes = new long[frames];
        _ownBytes = new long[frames];
    }

    public string Name { get; }

    public void Begin()
    {
        _startLinkBytes = _link?.SendBytes ?? 0;
        _startBytes = GC.GetAllocatedBytesForCurrentThread();
        // The clock is read last here and first in End, which keeps the counter reads out of the
        // measured time.
        _start = Stopwatch.GetTimestamp();
    }

    public void End()
    {
        long ticks = Stopwatch.GetTimestamp() - _start;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _startBytes;
        long linkBytes = (_link?.SendBytes ?? 0) - _startLinkBytes;
        _bytes += bytes;
        _linkBytes += linkBytes;
        // Once the arrays are full, no further frame is stored.
        if (_count == _ms.Length) return;
        _frameBytes[_count] = bytes;
        _ownBytes[_count] = bytes - linkBytes;
        _ms[_count++] = ticks * 1000.0 / Stopwatch.Frequency;
    }

    public double MeanMs => _count == 0 ? 0 : _ms.AsSpan(0, _count).ToArray().Average();
    public double BytesPerFrame => _count == 0 ? 0 : (double)_bytes / _count;

    /// <summary>
    /// Nearest-rank percentile: with 250 frames and p = 0.99, 247.5 rounds up to rank 248, index
    /// 247. A p of 1 gives the maximum; p must be above 0, since 0 would give index -1.
    /// </summary>
    public double PercentileMs(double p)
    {
        if (_count == 0) return 0;
        var sorted = _ms.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(_count - 1, (int)Math.Ceiling(p * _count) - 1)];
    }

    /// <summary>Frames that allocated anything: events (a death, a spawn) versus a cost every frame pays.</summary>
    private int AllocatingFrames(long[] bytes)
    {
        int n = 0;
        for (int i = 0; i < _count; i++)
            if (bytes[i] > 0) n++;
        return n;
    }

    /// <summary>
    /// Takes the upper middle for an even count (index 2 of 4), so a median of 0 means more than
    /// half of the frames allocated nothing.
    /// </summary>
    private long Median(long[] bytes)
    {
        if (_count == 0) return 0;
        var sorted = bytes.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        return sorted[_count / 2];
    }

    public string Line()
    {
        var inv = CultureInfo.InvariantCulture;
        string line = string.Format(inv,
            "{0}: {1:F3} ms mean, {2:F3} ms p99, {3:F3} ms max; {4:F1} bytes allocated per frame (median frame {5} B, {6} of {7} frames allocated)",
            Name, MeanMs, PercentileMs(0.99), PercentileMs(1.0), BytesPerFrame, Median(_frameBytes), AllocatingFrames(_frameBytes), _count);
        if (_link is null) return line;
        return line + string.Format(inv, "; without the in-memory link's packet copies {0:F1} (median {1} B, {2} frames allocated)",
            _count == 0 ? 0 : (double)(_bytes - _linkBytes) / _count, Median(_ownBytes), AllocatingFrames(_ownBytes));
    }
}
