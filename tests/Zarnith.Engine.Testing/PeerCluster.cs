using Zarnith.Engine.Hosting;
using Zarnith.Engine.Logging;
using Zarnith.Engine.Networking;
using Zarnith.Network.Client;
using Zarnith.Network.Server;
using Zarnith.Network.Testing;
using Zarnith.Network.Transport;

namespace Zarnith.Engine.Testing;

/// <summary>
/// Several game peers and one room server in one process, over the in-memory network, stepped frame by frame on
/// one manual clock. Every message still goes through the real codec and server. Used by tests and benchmarks.
/// A warning or error that a peer or the server logs fails the next step (and the disposal) unless the test named it
/// with <see cref="ExpectProblem"/>.
/// </summary>
public sealed class PeerCluster : IDisposable
{
    private readonly List<Peer> _peers = new();
    private readonly Func<IClientTransport, IClientTransport>? _wrapLink;
    private readonly bool _failOnProblems;
    private readonly RoomServerOptions _serverOptions;

    /// <param name="wrapLink">Wraps each new peer's link to the server (a benchmark counts what the link itself costs).</param>
    /// <param name="failOnProblems">False for a benchmark, which reports the problems instead of failing on them.</param>
    public PeerCluster(RoomServerOptions? serverOptions = null, float frameSeconds = 1f / 60f, int seed = 1,
        Func<IClientTransport, IClientTransport>? wrapLink = null, bool failOnProblems = true)
    {
        _wrapLink = wrapLink;
        _failOnProblems = failOnProblems;
        FrameSeconds = frameSeconds;
        Clock = new ManualClock(100);
        Network = new InMemoryNetwork(Clock, seed);
        var options = serverOptions ?? new RoomServerOptions();
        _serverOptions = options with { Log = Problems.Watching("server", options.Log) };
        Server = new RoomServer(_serverOptions, Network.CreateServer(), Clock);
        Server.Tick(Clock.Now);
    }

    /// <summary>Stops the server, which drops every client, and starts a fresh one with no rooms at the same address.</summary>
    public void RestartServer()
    {
        Server.Dispose();
        Server = new RoomServer(_serverOptions, Network.CreateServer(), Clock);
        Server.Tick(Clock.Now);
    }

    public float FrameSeconds { get; }
    public ManualClock Clock { get; }
    public InMemoryNetwork Network { get; }
    public RoomServer Server { get; private set; }
    public IReadOnlyList<Peer> Peers => _peers;

    /// <summary>What every peer (also those that left) and the server logged as warnings and errors.</summary>
    public ProblemWatch Problems { get; } = new();

    /// <summary>Lets warnings and errors that contain <paramref name="fragment"/> pass; the test expects them.</summary>
    public void ExpectProblem(string fragment) => Problems.Expect(fragment);

    /// <summary>
    /// Adds a connected peer. <paramref name="setup"/> runs inside the new runtime before it connects (register
    /// templates and scenes there); <paramref name="conditions"/> shapes its link.
    /// </summary>
    public Peer AddPeer(string nickName, Action<GameRuntime> setup, LinkConditions conditions = default, RuntimeOptions? options = null)
    {
        var log = options?.Log ?? new EngineLog();
        var runtime = new GameRuntime(new RuntimeOptions { Log = log, Prefs = options?.Prefs, RandomSeed = options?.RandomSeed ?? _peers.Count + 1 });
        var peer = new Peer(nickName, runtime, log, Problems);
        using (runtime.Enter()) setup(runtime);
        peer.Session = new NetworkSession(runtime, new RoomClientSettings { NickName = nickName, Clock = Clock });
        var client = peer.Session.Client;
        // The session opens new links through this too when it reconnects by itself.
        peer.Session.TransportFactory = () =>
        {
            var link = Network.CreateClient(conditions: conditions);
            peer.Link = link;
            return _wrapLink is null ? link : _wrapLink(link);
        };
        client.Connect(peer.Session.TransportFactory());
        _peers.Add(peer);
        RunUntil(() => client.IsReady, $"{nickName} connects");
        return peer;
    }

    /// <summary>Drops a peer as if its process died: no goodbye, the server finds out by timeout.</summary>
    public void Kill(Peer peer)
    {
        _peers.Remove(peer);
        peer.Session.Client.Dispose();
    }

    /// <summary>Cuts a peer's link without a word, as a network blip would; the peer itself runs on.</summary>
    public void Drop(Peer peer) => peer.Link.Vanish();

    /// <summary>Removes a peer that already left cleanly.</summary>
    public void Remove(Peer peer)
    {
        _peers.Remove(peer);
        peer.Session.Client.Dispose();
    }

    /// <summary>One frame: the clock advances, the server ticks, every peer runs a frame.</summary>
    public void Step()
    {
        Clock.Advance(FrameSeconds);
        Server.Tick(Clock.Now);
        for (int i = 0; i < _peers.Count; i++) _peers[i].Runtime.Loop.RunFrame(FrameSeconds);
        if (_failOnProblems) Problems.Check();
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / FrameSeconds));

    /// <summary>Steps until the condition holds; throws <see cref="TimeoutException"/> naming <paramref name="what"/> otherwise.</summary>
    public void RunUntil(Func<bool> condition, string what, float timeoutSeconds = 10f)
    {
        int maxFrames = (int)MathF.Ceiling(timeoutSeconds / FrameSeconds);
        for (int i = 0; i < maxFrames && !condition(); i++) Step();
        if (!condition()) throw new TimeoutException($"Timed out after {timeoutSeconds} s waiting until {what}.");
    }

    public void Dispose()
    {
        foreach (var p in _peers) p.Session.Client.Dispose();
        _peers.Clear();
        Server.Dispose();
        if (_failOnProblems) Problems.Check();
    }

    /// <summary>One game peer of the cluster, with the warnings and errors its log received.</summary>
    public sealed class Peer : ILogSink
    {
        private readonly ProblemWatch _watch;

        internal Peer(string nickName, GameRuntime runtime, EngineLog log, ProblemWatch watch)
        {
            NickName = nickName;
            Runtime = runtime;
            _watch = watch;
            log.AddSink(this);
        }

        public string NickName { get; }
        public GameRuntime Runtime { get; }
        public NetworkSession Session { get; internal set; } = null!;
        /// <summary>Its current link to the server.</summary>
        public InMemoryClientTransport Link { get; internal set; } = null!;
        public List<string> Problems { get; } = new();

        void ILogSink.Write(LogLevel level, string message)
        {
            if (level < LogLevel.Warning) return;
            lock (Problems) Problems.Add(message);
            _watch.Add(NickName, message);
        }
    }
}
