using System.Diagnostics;
using System.Net;
using Zarnith.Content.Bootstrap;
using Zarnith.Content.Scenes;
using Zarnith.Engine.Testing;
using Zarnith.Game.Testing;
using Zarnith.Engine.UI;
using Zarnith.Network.Chat;
using Zarnith.Network.Server;

namespace Zarnith.Game.Tests.Social;

/// <summary>
/// Game peers on the real main menu (the game's content, the real room server over the in-memory network) and a
/// real chat server on loopback UDP that trusts the room server's tokens. A preset of <see cref="GamePeers"/>.
/// </summary>
internal sealed class MenuPeers : IDisposable
{
    private static readonly TimeSpan WallTimeout = TimeSpan.FromSeconds(10);
    private readonly GamePeers _peers;

    public MenuPeers(params string[] overrides)
    {
        var rooms = new RoomServerOptions();
        _peers = GamePeers.Create(capacity: 4).WithServer(rooms).WithOverrides(overrides).WithMenus().Build();
        Chat = new ChatServer(new ChatServerOptions { AppId = ChatSettings.DefaultAppId, Tokens = rooms.ChatTokens, BindAddress = IPAddress.Loopback });
        Chat.Start();
    }

    public PeerCluster Cluster => _peers.Cluster;
    public ChatServer Chat { get; }

    public PeerCluster.Peer Add(string name, string? chatAppId = ChatSettings.DefaultAppId, int chatPort = -1)
    {
        var peer = _peers.AddPeer(name, (runtime, _) =>
        {
            runtime.Prefs.SetString(SampleMainMenu.NameKey, name);
            runtime.SetService(new ChatSettings("127.0.0.1", chatPort < 0 ? Chat.Port : chatPort, chatAppId ?? ""));
            runtime.Scenes.LoadScene(MainMenuScene.SceneName);
        });
        peer.Session.TransportFactory = () => Cluster.Network.CreateClient();
        Cluster.RunUntil(() => peer.Session.Client.State == Network.Client.ClientState.InLobby && Find<LobbyBrowserUI>(peer) is not null,
            $"{name}'s menu is up and in the lobby");
        return peer;
    }

    public static T? Find<T>(PeerCluster.Peer peer) where T : class => GamePeers.Find<T>(peer);

    public static T Do<T>(PeerCluster.Peer peer, Func<T> action) => GamePeers.In(peer, action);

    public static void Do(PeerCluster.Peer peer, Action action) => GamePeers.Do(peer, action);

    /// <summary>Opens the custom-game screen as the menu's button does.</summary>
    public static LobbyBrowserUI OpenBrowser(PeerCluster.Peer peer)
    {
        var menu = Find<SampleMainMenu>(peer)!;
        Do(peer, () => menu.customMatchBTN!.OnClick.Invoke());
        return Find<LobbyBrowserUI>(peer)!;
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds, for things that also wait on UDP (the chat).</summary>
    public void RunUntilReal(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > WallTimeout) throw new TimeoutException($"Timed out waiting until {what}.");
            Cluster.Step();
            Thread.Sleep(1);
        }
    }

    public static string ChatLog(PeerCluster.Peer peer) => RichText.Strip(Find<ChatSystem>(peer)!.messageDisplay!.Text);

    public void Dispose()
    {
        _peers.Dispose();
        Chat.Dispose();
    }
}
