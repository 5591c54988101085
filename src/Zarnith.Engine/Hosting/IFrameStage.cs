namespace Zarnith.Engine.Hosting;

/// <summary>Work a subsystem does at a fixed point of every frame (the network bridge dispatches messages).</summary>
public interface IFrameStage
{
    void Run(GameRuntime runtime);
}
