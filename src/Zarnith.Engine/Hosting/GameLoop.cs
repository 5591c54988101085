using Zarnith.Engine.Core;

namespace Zarnith.Engine.Hosting;

/// <summary>
/// One frame, always in this order:
/// 0. input fed by the host since the previous frame is latched (presses and releases of this frame, axes);
/// 1. network dispatch (stages registered with <see cref="AddNetworkStage"/>);
/// 2. fixed physics steps (50 per second by default) with their contact notifications, catching up after a slow
///    frame but taking at most <see cref="EngineTime.MaxFixedStepsPerFrame"/> steps;
/// 3. every-frame calls (first-frame calls before them);
/// 4. delayed calls and timed routines;
/// 5. late-frame calls;
/// 6. end-of-frame destruction, then scene loading;
/// 7. end-of-frame network (stages registered with <see cref="AddEndOfFrameNetworkStage"/>): state streams written,
///    then everything the frame sent flushed, so it is on the wire before the frame ends.
/// The host draws after the frame returns.
/// </summary>
public sealed class GameLoop
{
    private readonly GameRuntime _runtime;
    private readonly List<IFrameStage> _networkStages = new();
    private readonly List<IFrameStage> _endOfFrameNetworkStages = new();
    private double _fixedAccumulator;

    internal GameLoop(GameRuntime runtime) => _runtime = runtime;

    public int FixedStepsLastFrame { get; private set; }

    public void AddNetworkStage(IFrameStage stage) => _networkStages.Add(stage);

    public void AddEndOfFrameNetworkStage(IFrameStage stage) => _endOfFrameNetworkStages.Add(stage);

    /// <summary>Runs one frame that lasted <paramref name="deltaSeconds"/> of real time.</summary>
    public void RunFrame(float deltaSeconds)
    {
        using var scope = _runtime.Enter();
        var time = _runtime.Time;
        var components = _runtime.Components;
        time.BeginFrame(deltaSeconds);
        _runtime.Input.BeginFrame(time.UnscaledDeltaTime);

        for (int i = 0; i < _networkStages.Count; i++) _networkStages[i].Run(_runtime);

        components.RunPendingStarts();
        _fixedAccumulator += time.DeltaTime;
        int steps = 0;
        time.InFixedStep = true;
        try
        {
            while (_fixedAccumulator >= time.FixedDeltaTime && steps < time.MaxFixedStepsPerFrame)
            {
                components.RunFixedUpdate();
                _runtime.Physics.Step(time.FixedDeltaTime);
                _fixedAccumulator -= time.FixedDeltaTime;
                steps++;
            }
        }
        finally
        {
            time.InFixedStep = false;
        }
        if (steps == time.MaxFixedStepsPerFrame && _fixedAccumulator >= time.FixedDeltaTime)
            _fixedAccumulator = 0; // too slow to catch up: drop the backlog rather than spiral
        FixedStepsLastFrame = steps;

        components.RunPendingStarts();
        components.RunUpdate();
        _runtime.Scheduler.Run();
        components.RunLateUpdate();
        _runtime.Destroyer.Flush();
        _runtime.Scenes.Advance();

        for (int i = 0; i < _endOfFrameNetworkStages.Count; i++) _endOfFrameNetworkStages[i].Run(_runtime);
    }
}
