namespace Zarnith.Engine.Core;

/// <summary>
/// Frame and physics-step time of one runtime. During a physics step <see cref="DeltaTime"/> is the step length,
/// so code that runs in both places reads the right value.
/// </summary>
public sealed class EngineTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private float _frameDelta;
    private float _unscaledFrameDelta;

    /// <summary>Scaled seconds of this frame (the step length inside a physics step).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _frameDelta;
    public float UnscaledDeltaTime => _unscaledFrameDelta;
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; private set; }
    /// <summary>Scaled seconds since start as a float, for gameplay arithmetic.</summary>
    public float TimeF => (float)Time;
    public double UnscaledTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public long FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }
    /// <summary>Physics steps taken at most in one frame; time beyond that is dropped after a slow frame.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    internal void BeginFrame(float unscaledDelta)
    {
        _unscaledFrameDelta = Math.Max(0f, unscaledDelta);
        _frameDelta = _unscaledFrameDelta * TimeScale;
        Time += _frameDelta;
        UnscaledTime += _unscaledFrameDelta;
        FrameCount++;
    }
}
