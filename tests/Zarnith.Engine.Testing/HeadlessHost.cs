using Zarnith.Engine.Hosting;

namespace Zarnith.Engine.Testing;

/// <summary>Steps a runtime with a chosen frame time, without a window: tests and servers drive frames one by one.</summary>
public sealed class HeadlessHost
{
    public HeadlessHost(GameRuntime runtime, float frameSeconds = 1f / 60f)
    {
        Runtime = runtime;
        FrameSeconds = frameSeconds;
    }

    public GameRuntime Runtime { get; }
    public float FrameSeconds { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Loop.RunFrame(FrameSeconds);
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of frame time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameSeconds);
        Step(Math.Max(1, frames));
    }

    /// <summary>Steps until the condition holds; false if it still fails after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }
}
