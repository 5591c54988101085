/*
 * Sets up a running match with bots for tests and drives it frame by frame. The constructor adds
 * the human peers one at a time, lets the first create the room and the others join it, fills in
 * their player properties, and returns only when the game has started on every peer. Bots are not
 * peers: they exist as arrays in the room's properties, and their characters are found through
 * each peer's GameManager. Callers then use Step or RunUntil to advance all peers together, and
 * Dispose to end the cluster.
 */
using System.Numerics;
using Zarnith.Content;
using Zarnith.Content.Scenes;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Logging;
using Zarnith.Engine.Scenes;
using Zarnith.Network.Client;
using Zarnith.Network.Protocol;

namespace Zarnith.Game.Tests.Bots;

/// <summary>
/// A room over the real room server with the game's real content and "GamePlay" scene on a chosen map: some
/// human peers that never touch their controls, and bots in the room properties that the master client plays.
/// </summary>
internal sealed class BotMatch : IDisposable
{
    public const string RoomName = "bots";
    public const float Frame = 0.02f;

    private readonly string[] _overrides;

    /// <summary>
    /// There must be at least one human, because the first one creates the room and loads the game
    /// scene.
    /// </summary>
    public BotMatch(int map, int humans, int bots, params string[] overrides)
    {
        // Stored before any peer is added, since Setup reads it when a peer's runtime is prepared.
        _overrides = overrides;
        Cluster = new PeerCluster(frameSeconds: Frame);
        BotNames = Enumerable.Range(0, bots).Select(i => "Bot" + i).ToArray();
        for (int h = 0; h < humans; h++)
        {
            // Each peer gets its own fixed seed, 11 for the first and 12 for the second, so their
            // random draws are repeatable but not alike.
            var peer = Cluster.AddPeer("Human" + h, Setup, options: new RuntimeOptions { Log = QuietLog(), RandomSeed = 11 + h });
            var client = peer.Session.Client;
            if (h == 0)
            {
                // The bot arrays run in parallel: entry i of each one belongs to bot i. Characters
                // repeat after four, so six bots get 0, 1, 2, 3, 0, 1. Seats count both kinds of
                // player: 2 humans and 3 bots give MaxPlayers 5.
                client.CreateRoom(RoomName, new RoomOptions
                {
                    MaxPlayers = (byte)(humans + bots),
                    CustomProperties = new PropertyTable
                    {
                        [PropertyKeys.Started] = false,
                        [PropertyKeys.Map] = map,
                        [PropertyKeys.IsInMatchmaking] = true,
                        [PropertyKeys.BotNames] = BotNames,
                        [PropertyKeys.BotScores] = new Vector3[bots],
                        [PropertyKeys.BotCharacters] = Enumerable.Range(0, bots).Select(i => i % 4).ToArray(),
                        [PropertyKeys.BotHats] = Enumerable.Repeat(-1, bots).ToArray(),
                    },
                });
            }
            else
            {
                client.JoinRoom(RoomName);
            }
            // Waiting here makes sure the room exists before the next human tries to join it, and
            // that LocalPlayer is set for the line below.
            Cluster.RunUntil(() => peer.Session.InRoom, $"{peer.NickName} is in the room");
            client.SetPlayerProperties(peer.Session.LocalPlayer!.ActorNumber, new PropertyTable
            {
                [PropertyKeys.Kills] = 0,
                [PropertyKeys.Deaths] = 0,
                [PropertyKeys.OtherScore] = 0,
                [PropertyKeys.Character] = h % 4,
                [PropertyKeys.Cosmetics] = new[] { -1 },
            });
        }
        // Players holds humans only, so the bots are left out of this count.
        Cluster.RunUntil(() => Peers.All(p => p.Session.CurrentRoom!.Players.Count == humans), "everyone is in the room");
        Peers[0].Session.LoadScene(GamePlayScene.SceneName);
        Cluster.RunUntil(() => Peers.All(p => Manager(p) is { gameStarted: true }), "the match runs on every peer", 30f);
    }

    public PeerCluster Cluster { get; }
    public string[] BotNames { get; }
    public IReadOnlyList<PeerCluster.Peer> Peers => Cluster.Peers;
    public PeerCluster.Peer Master => Peers.First(p => p.Session.IsMasterClient);

    /// <summary>
    /// Reads the instance with the peer's runtime entered, so that the answer is that peer's own
    /// manager; null means it has none yet.
    /// </summary>
    public static GameManager? Manager(PeerCluster.Peer peer)
    {
        using var _ = peer.Runtime.Enter();
        return GameManager.instance;
    }

    /// <summary>The live bot characters as <paramref name="peer"/> holds them.</summary>
    public static List<PlayerController> Bots(PeerCluster.Peer peer) =>
        Manager(peer)?.playerControllers.Where(p => p.isBot && !p.IsDestroyed).ToList() ?? [];

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Cluster.Step();
    }

    public void RunUntil(Func<bool> condition, string what, float timeoutSeconds = 30f) => Cluster.RunUntil(condition, what, timeoutSeconds);

    public void Dispose() => Cluster.Dispose();

    /// <summary>
    /// Runs once for each peer. The menu and loading scenes are registered empty, so their names
    /// resolve without their content.
    /// </summary>
    private void Setup(GameRuntime runtime)
    {
        var content = GameContent.Load(runtime, _overrides);
        DataCarrier.characters = content.Combat.characters;
        runtime.Scenes.Register(new SceneDefinition(GameManager.MainMenuScene, _ => { }));
        runtime.Scenes.Register(new SceneDefinition(DataCarrier.LoadingSceneName, _ => { }));
    }

    private static EngineLog QuietLog()
    {
        var log = new EngineLog();
        log.AddSink(new NullSink());
        return log;
    }

    private sealed class NullSink : ILogSink
    {
        public void Write(LogLevel level, string message) { }
    }
}
