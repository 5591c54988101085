using Zarnith.Content;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Testing;
using Zarnith.Network.Server;
using Zarnith.Network.Transport;

namespace Zarnith.Game.Testing;

/// <summary>
/// A running match with no window, for tests and benchmarks: human peers that never touch their controls, the real
/// character and "GamePlay" scene on one map, and bots the master client plays. The constructor returns once every
/// peer runs the match and holds every character. A preset of <see cref="GamePeers"/>.
/// </summary>
public sealed class HeadlessMatch : IDisposable
{
    public const float DefaultFrameSeconds = 0.02f;

    private readonly GamePeers _peers;

    /// <param name="overrides">Design-value overrides ("Type.field=value"), as the game's --set takes them.</param>
    /// <param name="serverOptions">The room server's options (a client timeout, to notice a peer that dies).</param>
    /// <param name="wrapLink">Wraps each peer's link to the server, in the order the peers join.</param>
    /// <param name="failOnProblems">False for a benchmark, which reports the logged problems instead of failing on them.</param>
    /// <param name="peerSetup">Runs on each peer's runtime and content before its first scene (extra match-scene parts).</param>
    /// <param name="seed">The first human's random seed (the next ones count up from it), so a series can vary its matches.</param>
    public HeadlessMatch(int map, int humans, int bots, IReadOnlyList<string> overrides, float frameSeconds = DefaultFrameSeconds,
        RoomServerOptions? serverOptions = null, Func<IClientTransport, IClientTransport>? wrapLink = null, bool failOnProblems = true,
        Action<GameRuntime, GameContent>? peerSetup = null, int seed = 11)
    {
        var builder = GamePeers.Create(humans + bots).OnMap(map).WithOverrides(overrides).WithFrame(frameSeconds)
            .WithBots(Enumerable.Range(0, bots).Select(i => "Bot" + i).ToArray());
        if (serverOptions is not null) builder.WithServer(serverOptions);
        if (wrapLink is not null) builder.WithLinkWrapper(wrapLink);
        if (!failOnProblems) builder.ReportingProblems();
        if (peerSetup is not null) builder.WithPeerSetup(peerSetup);
        _peers = builder.Build();
        for (int h = 0; h < humans; h++) _peers.Join("Human" + h, options: new RuntimeOptions { RandomSeed = seed + h });
        _peers.AwaitEveryoneInRoom();
        _peers.StartMatchWithEveryCharacter();
    }

    public PeerCluster Cluster => _peers.Cluster;
    public IReadOnlyList<PeerCluster.Peer> Peers => _peers.Peers;
    public PeerCluster.Peer Master => _peers.Master;

    public static GameManager? Manager(PeerCluster.Peer peer) => GamePeers.Manager(peer);

    public static List<PlayerController> Bots(PeerCluster.Peer peer) => GamePeers.Bots(peer);

    public IReadOnlyList<string> Problems() => _peers.Problems();

    /// <summary>Lets warnings and errors that contain <paramref name="fragment"/> pass; the test expects them.</summary>
    public void ExpectProblem(string fragment) => _peers.ExpectProblem(fragment);

    public void Step(int frames = 1) => _peers.Step(frames);

    public void RunUntil(Func<bool> condition, string what, float timeoutSeconds = 30f) => _peers.RunUntil(condition, what, timeoutSeconds);

    public void Dispose() => _peers.Dispose();
}
