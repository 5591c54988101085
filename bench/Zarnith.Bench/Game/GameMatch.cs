/*
 * Builds a whole match inside its constructor by stepping a cluster of peers until each stage is
 * reached. The first peer creates the room and the others join it one at a time; then the first
 * peer loads the game scene, and the constructor waits until all peers report a started game with
 * the full number of characters. After that the caller drives the frames through Cluster, and
 * disposing the match disposes the cluster. At least one human is needed, as the first peer both
 * creates the room and starts the scene.
 */
using System.Numerics;
using Zarnith.Content;
using Zarnith.Content.Scenes;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Logging;
using Zarnith.Engine.Scenes;
using Zarnith.Network.Client;
using Zarnith.Network.Protocol;

namespace Zarnith.Bench.Game;

/// <summary>
/// A running match in one process: human peers over the real room server (in-memory network) with the game's
/// real content and "GamePlay" scene on one map, and bots named in the room that the master client plays.
/// Returns once every peer runs the match and holds every character.
/// </summary>
internal sealed class GameMatch : IDisposable
{
    public const string RoomName = "bench";

    private readonly string[] _overrides;

    public GameMatch(int map, int humans, int bots, float frameSeconds, string[] overrides)
    {
        // Set before any peer joins, because Setup reads it when it loads the content.
        _overrides = overrides;
        Cluster = new PeerCluster(frameSeconds: frameSeconds);
        for (int h = 0; h < humans; h++) Join(h, humans, bots, map);
        // The scene is loaded only after each peer sees all the humans in its own view of the
        // room.
        Cluster.RunUntil(() => Everyone(p => p.Session.CurrentRoom!.Players.Count == humans), "everyone is in the room");
        Cluster.Peers[0].Session.LoadScene(GamePlayScene.SceneName);
        Cluster.RunUntil(() => Everyone(p => Manager(p) is { gameStarted: true } gm && gm.playerControllers.Count == humans + bots),
            "the match runs on every peer with every character", 60f);
    }

    public PeerCluster Cluster { get; }

    /// <summary>
    /// GameManager.instance is read with the peer's runtime entered, so the result is that peer's
    /// manager; it is null while there is none.
    /// </summary>
    public static GameManager? Manager(PeerCluster.Peer peer)
    {
        using var _ = peer.Runtime.Enter();
        return GameManager.instance;
    }

    /// <summary>Every problem (warning or error) the peers logged, with the peer's name.</summary>
    public IEnumerable<string> Problems()
    {
        // The sequence is lazy and holds a peer's lock while its entries are being enumerated, so
        // callers should keep the loop body short.
        foreach (var peer in Cluster.Peers)
            lock (peer.Problems)
                foreach (string p in peer.Problems) yield return peer.NickName + ": " + p;
    }

    public void Dispose() => Cluster.Dispose();

    private void Join(int h, int humans, int bots, int map)
    {
        // Seeds differ by peer (11, 12, 13 and so on) but stay the same from run to run.
        var peer = Cluster.AddPeer("Human" + h, Setup, options: new RuntimeOptions { Log = QuietLog(), RandomSeed = 11 + h });
        var client = peer.Session.Client;
        if (h == 0)
        {
            // Parallel arrays with one slot per bot; characters repeat after four, so bot 5 plays
            // character 1.
            var names = new string[bots];
            var characters = new int[bots];
            var hats = new int[bots];
            for (int i = 0; i < bots; i++)
            {
                names[i] = "Bot" + i;
                characters[i] = i % 4;
                hats[i] = -1;
            }
            // The cast to byte limits humans plus bots to 255; a larger sum would wrap.
            client.CreateRoom(RoomName, new RoomOptions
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
            });
        }
        else
        {
            client.JoinRoom(RoomName);
        }
        // LocalPlayer is used just below, so the peer must be in the room first. The wait also
        // means the room exists before the next human tries to join it.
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
        // The match ends back in these; a benchmark never gets there, so they stay empty.
        runtime.Scenes.Register(new SceneDefinition(GameManager.MainMenuScene, _ => { }));
        runtime.Scenes.Register(new SceneDefinition(DataCarrier.LoadingSceneName, _ => { }));
    }

    /// <summary>
    /// Each peer gets its own log, whose only sink added here drops what it receives, so log output
    /// does not add to the benchmark's cost.
    /// </summary>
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
