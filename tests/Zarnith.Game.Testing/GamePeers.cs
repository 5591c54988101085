using System.Numerics;
using Zarnith.Content;
using Zarnith.Content.Scenes;
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Networking;
using Zarnith.Engine.Scenes;
using Zarnith.Engine.Testing;
using Zarnith.Network.Client;
using Zarnith.Network.Protocol;
using Zarnith.Network.Server;
using Zarnith.Network.Testing;
using Zarnith.Network.Transport;

namespace Zarnith.Game.Testing;

/// <summary>
/// Game peers in one process over the real room server (in-memory network, one manual clock), each with the game's
/// real content: the one way tests and benchmarks build them. <see cref="Create"/> picks the scene the match runs
/// in (the real one on a map, or one of the test's own), the character (the real one, or a probe in its place),
/// the bots the master client plays, and the design-value overrides. Peers join one room; the first creates it.
/// </summary>
public sealed class GamePeers : IDisposable
{
    public const string RoomName = "match";

    private readonly Builder _settings;
    private readonly HashSet<PeerCluster.Peer> _withoutMatch = new();

    private GamePeers(Builder settings)
    {
        _settings = settings;
        Cluster = new PeerCluster(settings.ServerOptions, settings.FrameSeconds, wrapLink: settings.LinkWrapper,
            failOnProblems: settings.FailOnProblems);
    }

    /// <param name="capacity">The room's capacity (humans and bots); bot ids follow it.</param>
    public static Builder Create(int capacity) => new(capacity);

    public PeerCluster Cluster { get; }
    public IReadOnlyList<PeerCluster.Peer> Peers => Cluster.Peers;
    public int Capacity => _settings.Capacity;
    public IReadOnlyList<string> BotNames => _settings.BotNames;
    public int Map => _settings.MapIndex;

    /// <summary>The scene the master client loads to start the match.</summary>
    public string MatchScene => _settings.SceneName ?? GamePlayScene.SceneName;

    public PeerCluster.Peer Master => Peers.FirstOrDefault(p => p.Session.IsMasterClient)
        ?? throw new InvalidOperationException("No peer is the master client.");

    /// <summary>
    /// Adds a connected peer with the game's content and this cluster's scenes, in no room yet.
    /// <paramref name="setup"/> runs after the content is loaded (a test's own services, a scene to start in).
    /// </summary>
    /// <param name="withMatchScene">False: its match scene is empty, like a peer that never finishes loading.</param>
    public PeerCluster.Peer AddPeer(string name, Action<GameRuntime, GameContent>? setup = null, bool withMatchScene = true,
        LinkConditions link = default, RuntimeOptions? options = null)
    {
        var peer = Cluster.AddPeer(name, runtime =>
        {
            var content = GameContent.Load(runtime, _settings.DesignOverrides);
            DataCarrier.characters = content.Combat.characters;
            if (_settings.Character is { } probe)
                runtime.Templates.Register(new Template(PlayerTemplate(content), o =>
                {
                    o.AddComponent<NetworkView>();
                    probe(o);
                }));
            _settings.Scenes(runtime, content);
            if (_settings.SceneName is { } own) runtime.Scenes.Register(new SceneDefinition(own, scene => _settings.BuildScene!(scene, content)));
            if (!withMatchScene) runtime.Scenes.Register(new SceneDefinition(MatchScene, _ => { }));
            _settings.PeerSetup?.Invoke(runtime, content);
            setup?.Invoke(runtime, content);
        }, link, options);
        if (!withMatchScene) _withoutMatch.Add(peer);
        return peer;
    }

    /// <summary>
    /// Adds a peer that enters the room (the first one creates it) and writes the player properties a match reads;
    /// returns once it is in (see <see cref="AwaitEveryoneInRoom"/> for the others to see it).
    /// </summary>
    /// <param name="readiness">Its first readiness marker; null writes none.</param>
    /// <param name="character">The character it plays; by default the join order picks one.</param>
    public PeerCluster.Peer Join(string name, int? readiness = null, int? character = null, int hat = -1, bool withMatchScene = true,
        LinkConditions link = default, RuntimeOptions? options = null, Action<GameRuntime, GameContent>? setup = null)
    {
        var peer = AddPeer(name, (runtime, content) =>
        {
            DataCarrier.chosenHat = hat;
            setup?.Invoke(runtime, content);
        }, withMatchScene, link, options);
        var client = peer.Session.Client;
        if (Peers.Count == 1) client.CreateRoom(RoomName, PropertyKeys.WithMatchAuthority(new RoomOptions { MaxPlayers = (byte)Capacity, CustomProperties = RoomProperties(), RejoinGrace = _settings.RejoinGrace }));
        else client.JoinRoom(RoomName);
        Cluster.RunUntil(() => peer.Session.InRoom, $"{name} is in the room");
        int actor = peer.Session.LocalPlayer!.ActorNumber;
        if (readiness is { } marker) client.SetPlayerProperties(actor, new PropertyTable { [PropertyKeys.Score] = marker });
        client.SetPlayerProperties(actor, new PropertyTable
        {
            [PropertyKeys.Kills] = 0,
            [PropertyKeys.Deaths] = 0,
            [PropertyKeys.OtherScore] = 0,
            [PropertyKeys.Character] = character ?? (Peers.Count - 1) % 4,
            [PropertyKeys.Cosmetics] = new[] { hat },
        });
        return peer;
    }

    /// <summary>Returns once every peer sees every other in the room.</summary>
    public void AwaitEveryoneInRoom() =>
        Cluster.RunUntil(() => Everyone(p => p.Session.CurrentRoom!.Players.Count == Peers.Count), "everyone is in the room");

    /// <summary>The master client loads the match scene for the room; returns once every peer has it up.</summary>
    public void StartMatch(float timeoutSeconds = 20f)
    {
        Master.Session.LoadScene(MatchScene);
        Cluster.RunUntil(() => Everyone(p => !p.Runtime.Scenes.IsLoading && (Manager(p) is not null || _withoutMatch.Contains(p))),
            "the match scene is up", timeoutSeconds);
    }

    /// <summary>Starts the match and returns once it runs on every peer with every player's and bot's character.</summary>
    public void StartMatchWithEveryCharacter(float timeoutSeconds = 60f)
    {
        Master.Session.LoadScene(MatchScene);
        int characters = Peers.Count + BotNames.Count;
        Cluster.RunUntil(() => Everyone(p => Manager(p) is { gameStarted: true } gm && gm.playerControllers.Count == characters),
            "the match runs on every peer with every character", timeoutSeconds);
    }

    public void Step(int frames = 1) => Cluster.Run(frames);

    public void RunUntil(Func<bool> condition, string what, float timeoutSeconds = 30f) => Cluster.RunUntil(condition, what, timeoutSeconds);

    /// <summary>Lets warnings and errors that contain <paramref name="fragment"/> pass; the test expects them.</summary>
    public void ExpectProblem(string fragment) => Cluster.ExpectProblem(fragment);

    /// <summary>Every problem (warning or error) the peers and the server logged, with who logged it.</summary>
    public IReadOnlyList<string> Problems() => Cluster.Problems.All;

    /// <summary>The match's manager as <paramref name="peer"/> holds it, or null outside a match.</summary>
    public static GameManager? Manager(PeerCluster.Peer peer) => In(peer, () => GameManager.instance);

    /// <summary>A new list of the live bot characters as <paramref name="peer"/> holds them.</summary>
    public static List<PlayerController> Bots(PeerCluster.Peer peer)
    {
        var bots = new List<PlayerController>();
        if (Manager(peer) is { } gm)
            foreach (var pc in gm.playerControllers)
                if (pc.isBot && !pc.IsDestroyed) bots.Add(pc);
        return bots;
    }

    public static T? Find<T>(PeerCluster.Peer peer) where T : class =>
        peer.Runtime.Scenes.ActiveScene.FindComponent<T>(includeInactive: true);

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

    public void Dispose() => Cluster.Dispose();

    private static string PlayerTemplate(GameContent content) =>
        content.Design.TryGet("GameManager", "playerTemplate", out var name) ? name.GetString()! : "Player";

    private PropertyTable RoomProperties()
    {
        var props = new PropertyTable
        {
            [PropertyKeys.Started] = false,
            [PropertyKeys.Map] = Map,
            [PropertyKeys.IsInMatchmaking] = true,
        };
        var bots = _settings.BotNames;
        if (bots.Length == 0) return props;
        props[PropertyKeys.BotNames] = bots;
        props[PropertyKeys.BotScores] = new Vector3[bots.Length];
        props[PropertyKeys.BotCharacters] = Enumerable.Range(0, bots.Length).Select(i => i % 4).ToArray();
        props[PropertyKeys.BotHats] = _settings.BotHats ?? Enumerable.Repeat(-1, bots.Length).ToArray();
        return props;
    }

    private bool Everyone(Func<PeerCluster.Peer, bool> condition) => Peers.All(condition);

    /// <summary>What the peers are built with; every choice has the default a plain match needs.</summary>
    public sealed class Builder
    {
        internal Builder(int capacity) => Capacity = capacity;

        internal int Capacity { get; }
        internal float FrameSeconds { get; private set; } = 0.02f;
        internal IReadOnlyList<string> DesignOverrides { get; private set; } = [];
        internal int MapIndex { get; private set; }
        internal string[] BotNames { get; private set; } = [];
        internal int[]? BotHats { get; private set; }
        internal Action<GameObject>? Character { get; private set; }
        internal string? SceneName { get; private set; }
        internal Action<Scene, GameContent>? BuildScene { get; private set; }
        internal Action<GameRuntime, GameContent> Scenes { get; private set; } = MatchOnlyScenes;
        internal Action<GameRuntime, GameContent>? PeerSetup { get; private set; }
        internal RoomServerOptions? ServerOptions { get; private set; }
        internal Func<IClientTransport, IClientTransport>? LinkWrapper { get; private set; }
        internal bool FailOnProblems { get; private set; } = true;
        internal float RejoinGrace { get; private set; }

        public Builder WithFrame(float seconds) => Set(() => FrameSeconds = seconds);

        /// <summary>Design-value overrides ("Type.field=value"), as the game's --set takes them.</summary>
        public Builder WithOverrides(IReadOnlyList<string> overrides) => Set(() => DesignOverrides = overrides);

        public Builder OnMap(int map) => Set(() => MapIndex = map);

        /// <summary>Bots named in the room, which the master client plays; <paramref name="hats"/> one per bot (none: no hat).</summary>
        public Builder WithBots(string[] names, int[]? hats = null) => Set(() => (BotNames, BotHats) = (names, hats));

        /// <summary>A probe in place of the character: the player template's object gets a network view, then <paramref name="build"/> runs.</summary>
        public Builder WithProbeCharacter(Action<GameObject> build) => Set(() => Character = build);

        /// <summary>The match runs in a scene of the test's own instead of the real one.</summary>
        public Builder InScene(string name, Action<Scene, GameContent> build) => Set(() => (SceneName, BuildScene) = (name, build));

        /// <summary>The real main menu and loading screen instead of empty ones (the match scene stays registered).</summary>
        public Builder WithMenus() => Set(() => Scenes = RealMenus);

        /// <summary>Runs in every new peer after the content is loaded.</summary>
        public Builder WithPeerSetup(Action<GameRuntime, GameContent> setup) => Set(() => PeerSetup = setup);

        /// <summary>The room keeps a dropped player's place as the game's rooms do (by default a drop is a leave at once).</summary>
        public Builder KeepingDroppedPlayers() => Set(() => RejoinGrace = Connector.RejoinGraceSeconds);

        public Builder WithServer(RoomServerOptions options) => Set(() => ServerOptions = options);

        /// <summary>Wraps each peer's link to the server, in the order the peers join.</summary>
        public Builder WithLinkWrapper(Func<IClientTransport, IClientTransport> wrap) => Set(() => LinkWrapper = wrap);

        /// <summary>For a benchmark: logged problems are reported with <see cref="Problems"/> instead of failing.</summary>
        public Builder ReportingProblems() => Set(() => FailOnProblems = false);

        public GamePeers Build() => new(this);

        private Builder Set(Action change)
        {
            change();
            return this;
        }

        // A finished match goes back to these; without a window they stay empty, but the loading screen still moves on.
        private static void MatchOnlyScenes(GameRuntime runtime, GameContent content)
        {
            runtime.Scenes.Register(new SceneDefinition(GameManager.MainMenuScene, _ => { }));
            runtime.Scenes.Register(new SceneDefinition(DataCarrier.LoadingSceneName,
                scene => scene.CreateObject("Loading Screen Manager").AddComponent<LoadingScreenManager>()));
        }

        private static void RealMenus(GameRuntime runtime, GameContent content)
        {
            var ui = new MenuUi(content.Assets.Sprite, content.Assets.Clip);
            runtime.Scenes.Register(new MainMenuScene(ui, content.Combat.characters, content.Design).Definition);
            runtime.Scenes.Register(new LoadingScreenScene(ui).Definition);
        }
    }
}
