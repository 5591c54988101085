using System.Diagnostics;

namespace Zarnith.Desktop.Hosting;

/// <summary>
/// CPU time of the update and draw halves of each frame and the draw calls per frame, summed over the run for
/// the summary logged at exit, with the bytes the main thread allocated per frame once warmed up: on average
/// (scene loads and match events included) and for the median frame, with the count of frames that allocated
/// anything. For hitches: each frame's time (from one update's start to the next) and CPU time (update and draw)
/// once a scene has run for a second, with the frames over 33 ms and what happened in them (a collection, a
/// first-use load of a texture or a sound, methods compiled on first call). Nothing here allocates per frame.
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

    /// <summary>Frames after a scene load left out of the hitch figures: the load itself and its first second.</summary>
    public const int SceneSettleFrames = 60;
    private const double HitchMs = 1000.0 / 30;

    private readonly float[] _windowFrameMs = new float[KeptFrames];
    private readonly float[] _windowCpuMs = new float[KeptFrames];
    private int _windowFrames, _hitches, _hitchesWithCollection, _hitchesWithLoad, _hitchesWithJit, _hitchesOffCpu;
    private long _threadCpuAtFrameStart;
    private long _jitAtFrameStart, _windowJit;
    private long _windowStartsAt = long.MaxValue, _lastFrameStart, _lastCpuTicks;
    private int _loadsAtFrameStart, _windowLoads;
    private readonly int[] _windowCollections = new int[3];
    private int _lastGen0, _lastGen1, _lastGen2;

    /// <summary>First-use loads so far (textures decoded and uploaded, sounds decoded), read once per frame.</summary>
    public Func<int> Loads { get; set; } = static () => 0;

    public long Updates { get; private set; }
    public long Draws { get; private set; }

    public void BeginUpdate()
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (Updates == WarmUpFrames) _allocatedAtWarmUp = allocated;
        // A frame runs from one update's start to the next (its draw included).
        else if (Updates > WarmUpFrames && _keptFrames < KeptFrames) _frameBytes[_keptFrames++] = allocated - _allocatedAtFrameStart;
        _allocatedAtFrameStart = allocated;
        long now = Stopwatch.GetTimestamp();
        CloseFrame(now);
        _updateStart = now;
    }

    /// <summary>A scene became active: its first second is loading and settling, not play.</summary>
    public void SceneLoaded() => _windowStartsAt = Updates + SceneSettleFrames;

    // The frame that started at the previous update has ended: it counts for the hitch figures once its scene settled.
    private void CloseFrame(long now)
    {
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        int collections = gen0 - _lastGen0;
        int loads = Loads();
        long jit = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        long threadCpu = ThreadCpuClock.Nanoseconds();
        if (Updates > _windowStartsAt && _windowFrames < KeptFrames)
        {
            float frameMs = (float)Ms(now - _lastFrameStart, 1);
            _windowFrameMs[_windowFrames] = frameMs;
            _windowCpuMs[_windowFrames++] = (float)Ms(_lastCpuTicks, 1);
            _windowCollections[0] += gen0 - _lastGen0;
            _windowCollections[1] += gen1 - _lastGen1;
            _windowCollections[2] += gen2 - _lastGen2;
            _windowLoads += loads - _loadsAtFrameStart;
            _windowJit += jit - _jitAtFrameStart;
            if (frameMs > HitchMs)
            {
                _hitches++;
                if (collections > 0) _hitchesWithCollection++;
                if (loads > _loadsAtFrameStart) _hitchesWithLoad++;
                if (jit > _jitAtFrameStart) _hitchesWithJit++;
                // The main thread ran for less than half the frame's CPU time: it waited for a core, not for work.
                if (threadCpu >= 0 && (threadCpu - _threadCpuAtFrameStart) / 1e6 < Ms(_lastCpuTicks, 1) / 2) _hitchesOffCpu++;
            }
        }
        (_lastGen0, _lastGen1, _lastGen2) = (gen0, gen1, gen2);
        _loadsAtFrameStart = loads;
        _jitAtFrameStart = jit;
        _threadCpuAtFrameStart = threadCpu;
        _lastFrameStart = now;
        _lastCpuTicks = 0;
    }

    public void EndUpdate()
    {
        long t = Stopwatch.GetTimestamp() - _updateStart;
        _lastCpuTicks += t;
        _updateTicks += t;
        _maxUpdateTicks = Math.Max(_maxUpdateTicks, t);
        Updates++;
    }

    public void BeginDraw() => _drawStart = Stopwatch.GetTimestamp();

    public void EndDraw(long drawCalls)
    {
        long t = Stopwatch.GetTimestamp() - _drawStart;
        _lastCpuTicks += t;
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
              $" (median frame {MedianFrameBytes()} B, {AllocatingFrames()} of {_keptFrames} frames allocated)") + HitchSummary();
    }

    private string HitchSummary()
    {
        if (_windowFrames == 0) return "";
        var frame = _windowFrameMs.AsSpan(0, _windowFrames).ToArray();
        var cpu = _windowCpuMs.AsSpan(0, _windowFrames).ToArray();
        Array.Sort(frame);
        Array.Sort(cpu);
        return $"; {_windowFrames} frames after each scene's first second: frame time p99 {P99(frame):0.0} ms, max {frame[^1]:0.0} ms; " +
            $"CPU p99 {P99(cpu):0.00} ms, max {cpu[^1]:0.00} ms; {_hitches} frames over {HitchMs:0.0} ms ({_hitchesWithCollection} with a collection, " +
            $"{_hitchesWithLoad} with a first-use load, {_hitchesWithJit} compiling methods, {_hitchesOffCpu} with the main thread off its core for over half its CPU time); collections gen0/1/2 {_windowCollections[0]}/{_windowCollections[1]}/{_windowCollections[2]}; " +
            $"first-use loads {_windowLoads}; methods compiled {_windowJit}";
    }

    private static float P99(float[] sorted) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(0.99 * sorted.Length) - 1)];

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
