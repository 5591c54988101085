using System.Text.Json;
using Zarnith.Content.Autoplay;
using Zarnith.Content.Data;
using Zarnith.Content.Replays;
using Zarnith.Content.Scenes;
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Networking;
using Zarnith.Engine.Storage;

namespace Zarnith.Content.Bootstrap;

/// <summary>
/// The game's entry for hosts: loads the content, applies design-value overrides, connects the network bridge
/// to the chosen server (starting a local one when needed), and registers the scenes; the first is "MainMenu", or
/// "Replay" for a replay file given at start-up, which plays with no network.
/// </summary>
public sealed class ZarnithBootstrap
{
    /// <summary>The scene to open once <see cref="Configure"/> has run.</summary>
    public string FirstScene { get; private set; } = MainMenuScene.SceneName;

    public static string AssetsFolder => Path.Combine(AppContext.BaseDirectory, "Assets");

    /// <summary>Throws <see cref="ArgumentException"/> for an override it cannot accept, <see cref="ReplayFileException"/> for a
    /// replay file it cannot play.</summary>
    public void Configure(GameRuntime runtime, GameLaunchOptions options)
    {
        // Content, templates and the match scene; the menu scenes below are built from the same assets.
        // --touch plays with the on-screen sticks; an explicit --set still has the last word.
        IReadOnlyList<string> overrides = options.Touch ? ["GameManager.useMobileControls=true", .. options.Overrides] : options.Overrides;
        var content = GameContent.Load(runtime, overrides, AssetsFolder);
        var design = content.Design;
        var assets = content.Assets;
        var combat = content.Combat;

        if (options.NickName is { Length: > 0 } nick) runtime.Prefs.SetString(SampleMainMenu.NameKey, nick);
        var ui = new MenuUi(assets.Sprite, assets.Clip);
        var replays = new ReplayScene(ui, content);
        runtime.Scenes.Register(replays.Definition);
        runtime.SetService(replays);
        if (options.ReplayPath is { } replayPath)
        {
            StartReplay(runtime, replays, replayPath, options.Headless);
            return;
        }
        ConnectNetwork(runtime, options, design);
        content.GamePlay.AddBuilder(parts => design.Apply(parts.Scene.CreateObject("Replay Recorder").AddComponent<ReplayRecorder>()));

        runtime.Scenes.Register(new MainMenuScene(ui, combat.characters, design).Definition);
        runtime.Scenes.Register(new LoadingScreenScene(ui).Definition);
        if (options.Autoplay) StartAutoplay(design);
    }

    private void StartReplay(GameRuntime runtime, ReplayScene scene, string path, bool headless)
    {
        // A file that cannot be played stops the start as a damaged data file does: one line naming it.
        var replay = ReplayReader.Read(path);
        scene.resultOutput = Console.WriteLine;
        scene.quitAtEnd = headless;
        scene.Prepare(replay);
        FirstScene = ReplayScene.SceneName;
        runtime.Log.Info($"Playing the replay {path}.");
    }

    private static void StartAutoplay(DesignValues design)
    {
        var driver = new GameObject("Autoplay");
        var component = driver.AddComponent<AutoplayDriver>();
        design.Apply(component);
        driver.DontDestroyOnLoad();
    }

    private static void ConnectNetwork(GameRuntime runtime, GameLaunchOptions options, DesignValues design)
    {
        string version = design.TryGet(nameof(Connector), nameof(Connector.gameVersion), out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : new Connector().gameVersion;
        string nickName = runtime.Prefs.HasKey(SampleMainMenu.NameKey) ? runtime.Prefs.GetString(SampleMainMenu.NameKey) : "";
        var endpoint = ServerEndpoint.Resolve(options.ServerHost, options.ServerPort, version, ChatSettings.DefaultAppId, runtime.Log);
        // The session registers itself with the runtime; the connector opens the first connection.
        var session = endpoint.OpenSession(runtime, nickName);
        runtime.SetService(endpoint);
        var keeper = new GameObject("Rejoin Keeper").AddComponent<RejoinKeeper>();
        keeper.GameObject.DontDestroyOnLoad();
        keeper.Attach(session, RejoinTicketFile.BesidePreferences(runtime.Prefs, runtime.Log), $"{endpoint.Host}:{endpoint.Port}");
        runtime.SetService(keeper);
        runtime.SetService(new ChatSettings(endpoint.Host, endpoint.ChatPort, ChatSettings.DefaultAppId));
    }
}
