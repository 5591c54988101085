using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Logging;
using Zarnith.Engine.Networking;
using Zarnith.Engine.Testing;
using Zarnith.Game.Testing;
using Zarnith.Network.Protocol;
using Zarnith.Network.Testing;

namespace Zarnith.Game.Tests.Match;

/// <summary>Stands in for the character: records what the network instantiation gave it.</summary>
internal sealed class SpawnProbe : Component
{
    public object?[] data = [];
    public bool roomObject;
    public int owner;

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

    public void Write(LogLevel level, string message) => Lines.Add(message);
}

/// <summary>
/// Peers of one room playing a short match in the game's real "GamePlay" scene on the real maps, with a probe
/// registered under the character's template name in place of the character. A preset of <see cref="GamePeers"/>.
/// </summary>
internal sealed class MatchRig : IDisposable
{
    public const string RoomName = GamePeers.RoomName;

    public static readonly string[] ShortMatch =
    [
        "GameManager.preparationTime=1",
        "GameManager.gameLength=6",
        "GameManager.respawnTime=2",
        "GameManager.invulnerabilityDuration=0",
    ];

    private readonly Dictionary<PeerCluster.Peer, LogLines> _logs = new();
    private readonly GamePeers _peers;

    public MatchRig(int capacity, string[]? bots = null, int map = 0, string[]? overrides = null)
    {
        Bots = bots ?? [];
        _peers = GamePeers.Create(capacity).WithFrame(0.05f).OnMap(map).WithOverrides(overrides ?? ShortMatch)
            .WithBots(Bots, Enumerable.Range(0, Bots.Length).Select(i => i + 1).ToArray())
            .WithProbeCharacter(o => o.AddComponent<SpawnProbe>())
            .Build();
    }

    public PeerCluster Cluster => _peers.Cluster;
    public int Capacity => _peers.Capacity;
    public string[] Bots { get; }
    public int Map => _peers.Map;
    public IReadOnlyList<PeerCluster.Peer> Peers => _peers.Peers;
    public PeerCluster.Peer Master => _peers.Master;

    /// <summary>
    /// Adds a player to the room. <paramref name="marker"/> is its first readiness marker (none: never written);
    /// without <paramref name="hasMatchScene"/> the peer never enters the match, like one still loading.
    /// </summary>
    public PeerCluster.Peer Join(string name, int? marker = -1, bool hasMatchScene = true, int hat = -1, LinkConditions link = default)
    {
        var log = new LogLines();
        var engineLog = new EngineLog();
        engineLog.AddSink(log);
        var peer = _peers.Join(name, marker, character: (Peers.Count + 1) % 4, hat: hat,
            withMatchScene: hasMatchScene, link: link, options: new RuntimeOptions { Log = engineLog });
        _logs[peer] = log;
        _peers.AwaitEveryoneInRoom();
        return peer;
    }

    /// <summary>The master client loads the match scene for the whole room.</summary>
    public void StartMatch() => _peers.StartMatch();

    public void RunUntil(Func<bool> condition, string what, float timeoutSeconds = 20f) => Cluster.RunUntil(condition, what, timeoutSeconds);

    public static GameManager? Manager(PeerCluster.Peer peer) => GamePeers.Manager(peer);

    public static T In<T>(PeerCluster.Peer peer, Func<T> read) => GamePeers.In(peer, read);

    public static void Do(PeerCluster.Peer peer, Action action) => GamePeers.Do(peer, action);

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

    public void Dispose() => _peers.Dispose();
}
