using System.Numerics;
using Zarnith.Content;
using Zarnith.Content.Scenes;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Scenes;
using Zarnith.Engine.Testing;
using Zarnith.Network.Client;
using Zarnith.Network.Protocol;
using Zarnith.Network.Server;
using Zarnith.Network.Transport;

namespace Zarnith.Game.Testing;

/// <summary>
/// A running match in one process with no window, for tests and benchmarks: human peers that never touch their
/// controls, over the real room server (in-memory network), with the game's real content and "GamePlay" scene on
/// one map, and bots named in the room that the master client plays. The constructor returns once every peer runs
/// the match and holds every character.
/// </summary>
public sealed class HeadlessMatch : IDisposable
{
    public const string RoomName = "headless";
    public const float DefaultFrameSeconds = 0.02f;

    private readonly IReadOnlyList<string> _overrides;

    /// <param name="overrides">Design-value overrides ("Type.field=value"), as the game's --set takes them.</param>
    /// <param name="serverOptions">The room server's options (a client timeout, to notice a peer that dies).</param>
    /// <param name="wrapLink">Wraps each peer's link to the server, in the order the peers join.</param>
    public HeadlessMatch(int map, int humans, int bots, IReadOnlyList<string> overrides, float frameSeconds = DefaultFrameSeconds,
        RoomServerOptions? serverOptions = null, Func<IClientTransport, IClientTransport>? wrapLink = null)
    {
        _overrides = overrides;
        Cluster = new PeerCluster(serverOptions, frameSeconds, wrapLink: wrapLink);
        for (int h = 0; h < humans; h++) Join(h, humans, bots, map);
        Cluster.RunUntil(() => Everyone(p => p.Session.CurrentRoom!.Players.Count == humans), "everyone is in the room");
        Cluster.Peers[0].Session.LoadScene(GamePlayScene.SceneName);
        Cluster.RunUntil(() => Everyone(p => Manager(p) is { gameStarted: true } gm && gm.playerControllers.Count == humans + bots),
            "the match runs on every peer with every character", 60f);
    }

    public PeerCluster Cluster { get; }
    public IReadOnlyList<PeerCluster.Peer> Peers => Cluster.Peers;

    public PeerCluster.Peer Master
    {
        get
        {
            foreach (var peer in Cluster.Peers)
                if (peer.Session.IsMasterClient) return peer;
            throw new InvalidOperationException("No peer is the master client.");
        }
    }

    /// <summary>The match's manager as <paramref name="peer"/> holds it, or null outside a match.</summary>
    public static GameManager? Manager(PeerCluster.Peer peer)
    {
        using var _ = peer.Runtime.Enter();
        return GameManager.instance;
    }

    /// <summary>A new list of the live bot characters as <paramref name="peer"/> holds them.</summary>
    public static List<PlayerController> Bots(PeerCluster.Peer peer)
    {
        var bots = new List<PlayerController>();
        if (Manager(peer) is { } gm)
            foreach (var pc in gm.playerControllers)
                if (pc.isBot && !pc.IsDestroyed) bots.Add(pc);
        return bots;
    }

    /// <summary>Every problem (warning or error) the peers logged, with the peer's name.</summary>
    public IEnumerable<string> Problems()
    {
        foreach (var peer in Cluster.Peers)
            lock (peer.Problems)
                foreach (string p in peer.Problems) yield return peer.NickName + ": " + p;
    }

    public void Step(int frames = 1) => Cluster.Run(frames);

    public void RunUntil(Func<bool> condition, string what, float timeoutSeconds = 30f) => Cluster.RunUntil(condition, what, timeoutSeconds);

    public void Dispose() => Cluster.Dispose();

    private void Join(int h, int humans, int bots, int map)
    {
        var peer = Cluster.AddPeer("Human" + h, Setup, options: new RuntimeOptions { RandomSeed = 11 + h });
        var client = peer.Session.Client;
        if (h == 0) client.CreateRoom(RoomName, PropertyKeys.WithMatchAuthority(RoomWithBots(map, humans, bots)));
        else client.JoinRoom(RoomName);
        Cluster.RunUntil(() => peer.Session.InRoom, peer.NickName + " is in the room");
        client.SetPlayerProperties(peer.Session.LocalPlayer!.ActorNumber, new PropertyTable
        {
            [PropertyKeys.Kills] = 0,
            [PropertyKeys.Deaths] = 0,
            [PropertyKeys.OtherScore] = 0,
            [PropertyKeys.Character] = h % 4,
            [PropertyKeys.Cosmetics] = new[] { -1 },
        });
    }

    private static RoomOptions RoomWithBots(int map, int humans, int bots)
    {
        var names = new string[bots];
        var characters = new int[bots];
        var hats = new int[bots];
        for (int i = 0; i < bots; i++)
        {
            names[i] = "Bot" + i;
            characters[i] = i % 4;
            hats[i] = -1;
        }
        return new RoomOptions
        {
            MaxPlayers = (byte)(humans + bots),
            CustomProperties = new PropertyTable
            {
                [PropertyKeys.Started] = false,
                [PropertyKeys.Map] = map,
                [PropertyKeys.IsInMatchmaking] = true,
                [PropertyKeys.BotNames] = names,
                [PropertyKeys.BotScores] = new Vector3[bots],
                [PropertyKeys.BotCharacters] = characters,
                [PropertyKeys.BotHats] = hats,
            },
        };
    }

    private bool Everyone(Func<PeerCluster.Peer, bool> condition)
    {
        foreach (var peer in Cluster.Peers)
            if (!condition(peer)) return false;
        return true;
    }

    private void Setup(GameRuntime runtime)
    {
        var content = GameContent.Load(runtime, _overrides);
        DataCarrier.characters = content.Combat.characters;
        // A finished match goes back to these; no window here, so they stay empty.
        runtime.Scenes.Register(new SceneDefinition(GameManager.MainMenuScene, _ => { }));
        runtime.Scenes.Register(new SceneDefinition(DataCarrier.LoadingSceneName, _ => { }));
    }
}
