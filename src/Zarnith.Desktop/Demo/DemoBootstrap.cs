using Zarnith.Desktop.Hosting;
using Zarnith.Desktop.Launch;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Scenes;

namespace Zarnith.Desktop.Demo;

/// <summary>The host check (--demo): a small scene that exercises what the host draws, plays and reads, without the game.</summary>
internal sealed class DemoBootstrap : IGameBootstrap
{
    public const string SceneName = "Demo";

    public string FirstScene => SceneName;

    public void Configure(GameRuntime runtime, LaunchOptions options)
    {
        if (options.Settings.Count > 0)
            throw new LaunchException("--set changes the game's design values; the demo scene has none.");
        runtime.Scenes.Register(new SceneDefinition(SceneName, scene => DemoScene.Build(scene, runtime.Log)));
    }
}
