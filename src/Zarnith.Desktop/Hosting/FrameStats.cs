using System.Diagnostics;

namespace Zarnith.Desktop.Hosting;

/// <summary>
/// CPU time of the update and draw halves of each frame and the draw calls per frame, summed over the run for
/// the summary logged at exit, with the bytes the main thread allocated per frame once warmed up: on average
/// (scene loads and match events included) and for the median frame, with the count of frames that allocated
/// anything. Nothing here allocates per frame.
/// </summary>
internal sealed class FrameStats
{
    // Frames kept for the median: about 18 minutes at 60 fps; later frames count in the average only.
    private const int KeptFrames = 1 << 16;

    private readonly long[] _frameBytes = new long[KeptFrames];
    private int _keptFrames;
    private long _updateStart, _drawStart;
    private long _updateTicks, _drawTicks, _maxUpdateTicks, _maxDrawTicks;
    private long _drawCalls, _maxDrawCalls;
    private long _allocatedAtWarmUp = -1, _allocatedAtFrameStart;

    /// <summary>Frames before allocation counting starts: loading, first-use caches and JIT settle first.</summary>
    public const int WarmUpFrames = 120;

    public long Updates { get; private set; }
    public long Draws { get; private set; }

    public void BeginUpdate()
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (Updates == WarmUpFrames) _allocatedAtWarmUp = allocated;
        // A frame runs from one update's start to the next (its draw included).
        else if (Updates > WarmUpFrames && _keptFrames < KeptFrames) _frameBytes[_keptFrames++] = allocated - _allocatedAtFrameStart;
        _allocatedAtFrameStart = allocated;
        _updateStart = Stopwatch.GetTimestamp();
    }

    public void EndUpdate()
    {
        long t = Stopwatch.GetTimestamp() - _updateStart;
        _updateTicks += t;
        _maxUpdateTicks = Math.Max(_maxUpdateTicks, t);
        Updates++;
    }

    public void BeginDraw() => _drawStart = Stopwatch.GetTimestamp();

    public void EndDraw(long drawCalls)
    {
        long t = Stopwatch.GetTimestamp() - _drawStart;
        _drawTicks += t;
        _maxDrawTicks = Math.Max(_maxDrawTicks, t);
        _drawCalls += drawCalls;
        _maxDrawCalls = Math.Max(_maxDrawCalls, drawCalls);
        Draws++;
    }

    public string Summary(double seconds)
    {
        long frames = Draws > 0 ? Draws : Updates;
        string text = $"Frames: {Updates} updated, {Draws} drawn in {seconds:0.0} s ({(seconds > 0 ? frames / seconds : 0):0.0} fps); " +
            $"update {Ms(_updateTicks, Updates):0.000} ms avg, {Ms(_maxUpdateTicks, 1):0.000} max; ";
        if (Draws > 0)
            text += $"draw {Ms(_drawTicks, Draws):0.000} ms avg, {Ms(_maxDrawTicks, 1):0.000} max; " +
                $"draw calls {(double)_drawCalls / Draws:0.0} avg, {_maxDrawCalls} max; ";
        return text + (_allocatedAtWarmUp < 0 ? "too short to count allocations"
            : $"{(double)(GC.GetAllocatedBytesForCurrentThread() - _allocatedAtWarmUp) / Math.Max(1, Updates - WarmUpFrames):0} bytes allocated per frame after {WarmUpFrames}" +
              $" (median frame {MedianFrameBytes()} B, {AllocatingFrames()} of {_keptFrames} frames allocated)");
    }

    private long MedianFrameBytes()
    {
        if (_keptFrames == 0) return 0;
        var sorted = _frameBytes.AsSpan(0, _keptFrames).ToArray();
        Array.Sort(sorted);
        return sorted[_keptFrames / 2];
    }

    private int AllocatingFrames()
    {
        int n = 0;
        for (int i = 0; i < _keptFrames; i++)
            if (_frameBytes[i] > 0) n++;
        return n;
    }

    private static double Ms(long ticks, long count) => count == 0 ? 0 : ticks * 1000.0 / Stopwatch.Frequency / count;
}
