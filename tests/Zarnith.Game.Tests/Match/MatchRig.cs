/*
 * Builds a room of simulated peers for match tests and steps them together in 0.05 second frames.
 * Join adds a peer, whose runtime Setup fills with game content and a probe in place of the
 * character, then creates or joins the room and writes the player's properties; StartMatch comes
 * after the joins. The static helpers read or act on one peer, entering its runtime where they
 * touch game statics. Disposing the rig disposes the cluster and with it ends the test's room.
 */
using System.Numerics;
using Zarnith.Content;
using Zarnith.Content.Scenes;
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Logging;
using Zarnith.Engine.Networking;
using Zarnith.Engine.Scenes;
using Zarnith.Engine.Testing;
using Zarnith.Network.Client;
using Zarnith.Network.Protocol;
using Zarnith.Network.Testing;

namespace Zarnith.Game.Tests.Match;

/// <summary>Stands in for the character: records what the network instantiation gave it.</summary>
internal sealed class SpawnProbe : Component
{
    public object?[] data = [];
    public bool roomObject;
    public int owner;

    /// <summary>
    /// Copies the view's values at creation, so the NetworkView must already be on the object; the
    /// template in Setup therefore has to add it before the probe.
    /// </summary>
    protected override void OnCreate()
    {
        var view = GetComponent<NetworkView>()!;
        data = view.InstantiationData;
        roomObject = view.IsRoomObject;
        owner = view.OwnerActorNumber;
    }
}

/// <summary>Every line a peer logs, info included.</summary>
internal sealed class LogLines : ILogSink
{
    public readonly List<string> Lines = new();

    /// <summary>
    /// Keeps the message and drops the level, so tests match on text alone.
    /// </summary>
    public void Write(LogLevel level, string message) => Lines.Add(message);
}

/// <summary>
/// Peers of one room over the real room server, each with the game's real content and its "GamePlay" scene on
/// the real maps, playing a short match. The character is a probe registered under the character's template name.
/// </summary>
internal sealed class MatchRig : IDisposable
{
    public const string RoomName = "match";

    public static readonly string[] ShortMatch =
    [
        "GameManager.preparationTime=1",
        "GameManager.gameLength=6",
        "GameManager.respawnTime=2",
        "GameManager.invulnerabilityDuration=0",
    ];

    private readonly Dictionary<PeerCluster.Peer, LogLines> _logs = new();
    private readonly string[] _overrides;
    /// <summary>
    /// Peers without a match scene. StartMatch would otherwise wait for a GameManager they never
    /// get, and time out.
    /// </summary>
    private readonly HashSet<PeerCluster.Peer> _stuck = new();

    /// <summary>
    /// Passing overrides replaces ShortMatch rather than adding to it, so a caller that wants to
    /// keep the other short values spreads ShortMatch into its own array.
    /// </summary>
    public MatchRig(int capacity, string[]? bots = null, int map = 0, string[]? overrides = null)
    {
        _overrides = overrides ?? ShortMatch;
        Capacity = capacity;
        Bots = bots ?? [];
        Map = map;
        Cluster = new PeerCluster(frameSeconds: 0.05f);
    }

    public PeerCluster Cluster { get; }
    public int Capacity { get; }
    public string[] Bots { get; }
    public int Map { get; }
    public IReadOnlyList<PeerCluster.Peer> Peers => Cluster.Peers;
    public PeerCluster.Peer Master => Peers.First(p => p.Session.IsMasterClient);

    /// <summary>
    /// Adds a player to the room. <paramref name="marker"/> is its first readiness marker (none: never written);
    /// without <paramref name="hasMatchScene"/> the peer never enters the match, like one still loading.
    /// </summary>
    public PeerCluster.Peer Join(string name, int? marker = -1, bool hasMatchScene = true, int hat = -1, LinkConditions link = default)
    {
        var log = new LogLines();
        var peer = Cluster.AddPeer(name, runtime => Setup(runtime, hasMatchScene, hat), link, new RuntimeOptions { Log = NewLog(log) });
        _logs[peer] = log;
        if (!hasMatchScene) _stuck.Add(peer);
        var client = peer.Session.Client;
        // The new peer is already counted, so 1 means it is the first: it creates the room with
        // the match and bot properties, and later peers join that room.
        if (Peers.Count == 1)
        {
            var props = new PropertyTable
            {
                [PropertyKeys.Started] = false,
                [PropertyKeys.Map] = Map,
                [PropertyKeys.IsInMatchmaking] = true,
            };
            if (Bots.Length > 0)
            {
                // The four arrays run in parallel, one entry per bot. Bot 0 gets character 0 and
                // hat 1; a fifth bot would wrap round to character 0 with hat 5.
                props[PropertyKeys.BotNames] = Bots;
                props[PropertyKeys.BotScores] = new Vector3[Bots.Length];
                props[PropertyKeys.BotCharacters] = Enumerable.Range(0, Bots.Length).Select(i => i % 4).ToArray();
                props[PropertyKeys.BotHats] = Enumerable.Range(0, Bots.Length).Select(i => i + 1).ToArray();
            }
            client.CreateRoom(RoomName, PropertyKeys.WithMatchAuthority(new RoomOptions { MaxPlayers = (byte)Capacity, CustomProperties = props }));
        }
        else
        {
            client.JoinRoom(RoomName);
        }
        // The actor number read next belongs to the player's place in the room, so the join has to
        // finish first.
        Cluster.RunUntil(() => peer.Session.InRoom, $"{name} is in the room");
        int actor = peer.Session.LocalPlayer!.ActorNumber;
        // Null writes nothing, which is not the same as the default -1: the countdown waits for a
        // -1 but not for a missing value.
        if (marker is { } m) client.SetPlayerProperties(actor, new PropertyTable { [PropertyKeys.Score] = m });
        client.SetPlayerProperties(actor, new PropertyTable
        {
            [PropertyKeys.Kills] = 0,
            [PropertyKeys.Deaths] = 0,
            [PropertyKeys.OtherScore] = 0,
            [PropertyKeys.Character] = Peers.Count % 4,
            [PropertyKeys.Cosmetics] = new[] { hat },
        });
        // Compares each peer's player count with the number of peers, so joins have to be finished
        // before a player leaves the room.
        Cluster.RunUntil(() => Peers.All(p => p.Session.CurrentRoom!.Players.Count == Peers.Count), "everyone sees the new player");
        return peer;
    }

    /// <summary>The master client loads the match scene for the whole room.</summary>
    public void StartMatch()
    {
        Master.Session.LoadScene(GamePlayScene.SceneName);
        Cluster.RunUntil(() => Peers.All(p => !p.Runtime.Scenes.IsLoading && (Manager(p) is not null || _stuck.Contains(p))), "the match scene is up");
    }

    public void RunUntil(Func<bool> condition, string what, float timeoutSeconds = 20f) => Cluster.RunUntil(condition, what, timeoutSeconds);

    /// <summary>
    /// The static instance is held per runtime, so the peer's runtime is entered first. The result
    /// is null for a peer whose scene has made no manager.
    /// </summary>
    public static GameManager? Manager(PeerCluster.Peer peer)
    {
        using var _ = peer.Runtime.Enter();
        return GameManager.instance;
    }

    /// <summary>
    /// The delegate must finish its work inside the call: a lazy query returned from it would run
    /// after the runtime has been left.
    /// </summary>
    public static T In<T>(PeerCluster.Peer peer, Func<T> read)
    {
        using var _ = peer.Runtime.Enter();
        return read();
    }

    public static void Do(PeerCluster.Peer peer, Action action)
    {
        using var _ = peer.Runtime.Enter();
        action();
    }

    public static List<SpawnProbe> Characters(PeerCluster.Peer peer)
    {
        var found = new List<SpawnProbe>();
        peer.Runtime.Scenes.ActiveScene.FindComponents(found);
        return found;
    }

    public static PropertyTable Room(PeerCluster.Peer peer) => peer.Session.CurrentRoom!.CustomProperties;

    public static int Actor(PeerCluster.Peer peer) => peer.Session.LocalPlayer!.ActorNumber;

    public static string SceneOf(PeerCluster.Peer peer) => peer.Runtime.Scenes.ActiveScene.Name;

    public IReadOnlyList<string> LogOf(PeerCluster.Peer peer) => _logs[peer].Lines;

    public void Dispose() => Cluster.Dispose();

    private static EngineLog NewLog(LogLines lines)
    {
        var log = new EngineLog();
        log.AddSink(lines);
        return log;
    }

    private void Setup(GameRuntime runtime, bool hasMatchScene, int hat)
    {
        // Loading comes first, because the character list and the template name below are read
        // from the content, and the empty match scene at the end has to replace the one registered
        // by loading.
        var content = GameContent.Load(runtime, _overrides);
        DataCarrier.characters = content.Combat.characters;
        DataCarrier.chosenHat = hat;
        runtime.Templates.Register(new Template(content.Design.TryGet("GameManager", "playerTemplate", out var t) ? t.GetString()! : "Player", o =>
        {
            o.AddComponent<NetworkView>();
            o.AddComponent<SpawnProbe>();
        }));
        // An empty menu is enough here: a peer that leaves the room only needs a scene of this
        // name to land in.
        runtime.Scenes.Register(new SceneDefinition(GameManager.MainMenuScene, _ => { }));
        runtime.Scenes.Register(new SceneDefinition(DataCarrier.LoadingSceneName,
            scene => scene.CreateObject("Loading Screen Manager").AddComponent<LoadingScreenManager>()));
        // A peer stuck before the match: its match scene holds nothing, so it never marks itself ready.
        if (!hasMatchScene) runtime.Scenes.Register(new SceneDefinition(GamePlayScene.SceneName, _ => { }));
    }
}
