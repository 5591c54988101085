using System.Diagnostics;
using System.Globalization;

namespace Zarnith.Bench.Game;

/// <summary>Time and bytes allocated on this thread for each measured frame of one part (a peer, the server).</summary>
internal sealed class FrameMeter
{
    private readonly double[] _ms;
    private readonly long[] _frameBytes;
    private int _count;
    private long _bytes, _start, _startBytes;

    public FrameMeter(string name, int frames)
    {
        Name = name;
        _ms = new double[frames];
        _frameBytes = new long[frames];
    }

    public string Name { get; }

    public void Begin()
    {
        _startBytes = GC.GetAllocatedBytesForCurrentThread();
        _start = Stopwatch.GetTimestamp();
    }

    public void End()
    {
        long ticks = Stopwatch.GetTimestamp() - _start;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _startBytes;
        _bytes += bytes;
        if (_count == _ms.Length) return;
        _frameBytes[_count] = bytes;
        _ms[_count++] = ticks * 1000.0 / Stopwatch.Frequency;
    }

    public double MeanMs => _count == 0 ? 0 : _ms.AsSpan(0, _count).ToArray().Average();
    public double BytesPerFrame => _count == 0 ? 0 : (double)_bytes / _count;

    public double PercentileMs(double p)
    {
        if (_count == 0) return 0;
        var sorted = _ms.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(_count - 1, (int)Math.Ceiling(p * _count) - 1)];
    }

    /// <summary>Frames that allocated anything: events (a death, a spawn) versus a cost every frame pays.</summary>
    public int AllocatingFrames
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _count; i++)
                if (_frameBytes[i] > 0) n++;
            return n;
        }
    }

    public long MedianFrameBytes
    {
        get
        {
            if (_count == 0) return 0;
            var sorted = _frameBytes.AsSpan(0, _count).ToArray();
            Array.Sort(sorted);
            return sorted[_count / 2];
        }
    }

    public string Line() => string.Format(CultureInfo.InvariantCulture,
        "{0}: {1:F3} ms mean, {2:F3} ms p99, {3:F3} ms max; {4:F1} bytes allocated per frame (median frame {5} B, {6} of {7} frames allocated)",
        Name, MeanMs, PercentileMs(0.99), PercentileMs(1.0), BytesPerFrame, MedianFrameBytes, AllocatingFrames, _count);
}
