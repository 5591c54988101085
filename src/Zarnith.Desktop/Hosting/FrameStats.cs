using System.Diagnostics;

namespace Zarnith.Desktop.Hosting;

/// <summary>
/// CPU time of the update and draw halves of each frame and the draw calls per frame, summed over the run for
/// the summary logged at exit, with the bytes the main thread allocated per frame once warmed up. Nothing here
/// allocates per frame.
/// </summary>
internal sealed class FrameStats
{
    private long _updateStart, _drawStart;
    private long _updateTicks, _drawTicks, _maxUpdateTicks, _maxDrawTicks;
    private long _drawCalls, _maxDrawCalls;
    private long _allocatedAtWarmUp = -1;

    /// <summary>Frames before allocation counting starts: loading, first-use caches and JIT settle first.</summary>
    public const int WarmUpFrames = 120;

    public long Updates { get; private set; }
    public long Draws { get; private set; }

    public void BeginUpdate()
    {
        if (Updates == WarmUpFrames) _allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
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
            : $"{(double)(GC.GetAllocatedBytesForCurrentThread() - _allocatedAtWarmUp) / Math.Max(1, Updates - WarmUpFrames):0} bytes allocated per frame after {WarmUpFrames}");
    }

    private static double Ms(long ticks, long count) => count == 0 ? 0 : ticks * 1000.0 / Stopwatch.Frequency / count;
}
