/*
 * Forwards the host's bootstrap calls to a single ZarnithBootstrap, translating the launch options
 * on the way.
 */
using Zarnith.Content.Bootstrap;
using Zarnith.Desktop.Launch;
using Zarnith.Engine.Hosting;

namespace Zarnith.Desktop.Hosting;

/// <summary>The real game behind the host: hands the command line's choices to the game's bootstrap.</summary>
internal sealed class ZarnithGameBootstrap : IGameBootstrap
{
    private readonly ZarnithBootstrap _game = new();

    public string FirstScene => _game.FirstScene;

    /// <summary>
    /// Options are copied one by one, so a new one reaches the game only once it has a line here;
    /// Name arrives as NickName, Settings as Overrides.
    /// </summary>
    public void Configure(GameRuntime runtime, LaunchOptions options) => _game.Configure(runtime, new GameLaunchOptions
    {
        ServerHost = options.ServerHost,
        ServerPort = options.ServerPort,
        NickName = options.Name,
        Touch = options.Touch,
        Autoplay = options.Autoplay,
        ReplayPath = options.ReplayPath,
        Headless = options.Headless,
        Overrides = options.Settings,
    });
}
