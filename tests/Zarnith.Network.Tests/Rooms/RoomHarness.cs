/*
 * Builds a server and clients on one in-memory network and moves them forward together under a
 * manual clock, so tests wait in simulated time. Connect adds a client, wraps it in a TestPeer
 * that records its events, and steps until it is ready; CreateRoom and Join do the same for rooms.
 * Run and RunUntil both go through StepOnce, which also checks for unexpected problems. Tests act
 * on a peer's Client, run steps, and then read the recorded lists.
 */
using Zarnith.Network.Client;
using Zarnith.Network.Diagnostics;
using Zarnith.Network.Protocol;
using Zarnith.Network.Server;
using Zarnith.Network.Testing;

namespace Zarnith.Network.Tests.Rooms;

/// <summary>
/// A room server and its clients over the in-memory network, stepped by one manual clock. A warning or error that
/// the server or a client logs fails the next step unless the test named it with <see cref="ExpectProblem"/>.
/// </summary>
internal sealed class RoomHarness : IDisposable
{
    /// <summary>
    /// Simulated seconds per step, and so the finest time resolution a test can observe.
    /// </summary>
    public const double Step = 0.005;
    private readonly List<TestPeer> _peers = new();

    public RoomHarness(RoomServerOptions? options = null, int seed = 1)
    {
        Clock = new ManualClock(100);
        Network = new InMemoryNetwork(Clock, seed);
        Log = new RecordingLog();
        // Problems is set by its property initialiser, which runs before this body, so it can wrap
        // the log here. The with expression copies the options: the caller's log and region are
        // replaced, and its own object stays unchanged.
        Options = (options ?? new RoomServerOptions()) with { Log = Problems.Watching("server", Log), Region = "test" };
        Server = new RoomServer(Options, Network.CreateServer(), Clock);
        // Ticks the server once before any client exists.
        Server.Tick(Clock.Now);
    }

    public ManualClock Clock { get; }
    public InMemoryNetwork Network { get; }
    public RecordingLog Log { get; }
    public ProblemWatch Problems { get; } = new();
    public RoomServerOptions Options { get; }
    public RoomServer Server { get; }

    /// <summary>A client that has connected (and, unless told otherwise, joined the lobby).</summary>
    public TestPeer Connect(string nickName, LinkConditions conditions = default, bool joinLobby = true, string? version = null)
    {
        var peer = AddPeer(nickName, conditions, version);
        // Leaving the Connecting state by any route ends the wait. Only ConnectedToMaster goes on
        // to the lobby, so a client that ended up elsewhere is returned as it is for the test to
        // inspect.
        RunUntil(() => peer.Client.State != ClientState.Connecting, $"{nickName} connects");
        if (joinLobby && peer.Client.State == ClientState.ConnectedToMaster)
        {
            peer.Client.JoinLobby();
            RunUntil(() => peer.Client.State == ClientState.InLobby, $"{nickName} enters the lobby");
        }
        return peer;
    }

    /// <summary>
    /// Starts a connection without running a step, so the caller sees the client before the server
    /// has answered. Connect builds on this.
    /// </summary>
    public TestPeer AddPeer(string nickName, LinkConditions conditions = default, string? version = null)
    {
        var client = new RoomClient(new RoomClientSettings
        {
            AppId = Options.AppId,
            GameVersion = version ?? Options.GameVersion,
            NickName = nickName,
            Clock = Clock,
            Log = Problems.Watching(nickName, NullNetworkLog.Instance),
        });
        var transport = Network.CreateClient(conditions: conditions);
        // The recorder subscribes before Connect is called, so events raised from the start of the
        // connection are not missed.
        var peer = new TestPeer(client, transport);
        client.Connect(transport);
        _peers.Add(peer);
        return peer;
    }

    /// <summary>Lets warnings and errors that contain <paramref name="fragment"/> pass; the test expects them.</summary>
    public void ExpectProblem(string fragment) => Problems.Expect(fragment);

    /// <summary>Creates a room as <paramref name="host"/> and waits until it is in.</summary>
    public void CreateRoom(TestPeer host, string? name, RoomOptions? options = null)
    {
        // Creation is only requested here. A refusal never makes InRoom true, so it shows up as a
        // timeout.
        host.Client.CreateRoom(name, options ?? new RoomOptions { MaxPlayers = 4 });
        RunUntil(() => host.Client.InRoom, $"{host.Client.NickName} creates a room");
    }

    /// <summary>
    /// Suits joins that should succeed. Tests of a refused join call Client.JoinRoom directly and
    /// wait for the failure event instead.
    /// </summary>
    public void Join(TestPeer peer, string room)
    {
        peer.Client.JoinRoom(room);
        RunUntil(() => peer.Client.InRoom, $"{peer.Client.NickName} joins {room}");
    }

    /// <summary>Advances time in small steps, ticking the server and servicing every client, for the given seconds.</summary>
    public void Run(double seconds)
    {
        // Time advances in whole steps, so a run may overshoot: 1.0 / 60 is about 0.0167 s and
        // takes four steps, 0.020 s. Zero or negative seconds run no step.
        double end = Clock.Now + seconds;
        while (Clock.Now < end) StepOnce();
    }

    /// <summary>
    /// The condition is tested before the first step, so one that already holds costs no time. It
    /// is tested again after the last step, before the timeout is raised. The limit is in simulated
    /// seconds.
    /// </summary>
    public void RunUntil(Func<bool> condition, string what, double timeoutSeconds = 5)
    {
        double end = Clock.Now + timeoutSeconds;
        while (!condition())
        {
            if (Clock.Now >= end) throw new Xunit.Sdk.XunitException($"Timed out waiting until {what}.");
            StepOnce();
        }
    }

    /// <summary>
    /// The server ticks before the clients, so what a client sends while being serviced is handled
    /// in the next step at the earliest. Problems are checked last, so a warning logged anywhere in
    /// the step throws from that same step. An event handler must not add a peer, since changing
    /// the list during the loop would throw.
    /// </summary>
    private void StepOnce()
    {
        Clock.Advance(Step);
        Server.Tick(Clock.Now);
        foreach (var peer in _peers) peer.Client.Service();
        Problems.Check();
    }

    /// <summary>
    /// Clients close before the server they talk to. The final check catches warnings logged during
    /// shutdown or after the last step, so disposing the harness can itself fail a test.
    /// </summary>
    public void Dispose()
    {
        foreach (var peer in _peers) peer.Client.Dispose();
        Server.Dispose();
        Problems.Check();
    }
}

/// <summary>A client with every event it raised recorded as a line of text, in order.</summary>
internal sealed class TestPeer
{
    /// <summary>
    /// Each handler adds a line whose exact wording the tests compare, so changing a format here
    /// breaks their assertions. Events with richer data also go into a typed list.
    /// </summary>
    public TestPeer(RoomClient client, InMemoryClientTransport transport)
    {
        Client = client;
        Transport = transport;
        client.Connected += () => Add("connected");
        client.Disconnected += (cause, message) => Add($"disconnected {cause} {message}");
        client.RoomListUpdated += rooms =>
        {
            RoomLists.Add(rooms);
            Add("roomlist " + string.Join(",", rooms.Select(r => $"{r.Name}:{r.PlayerCount}/{r.MaxPlayers}:{(r.IsOpen ? "open" : "closed")}")));
        };
        client.JoinRoomFailed += (code, message) => Add($"joinfailed {code}");
        client.JoinRandomFailed += (code, message) => Add($"randomfailed {code}");
        client.CreateRoomFailed += (code, message) => Add($"createfailed {code}");
        client.OperationFailed += (code, message) => Add($"error {code}");
        client.JoinedRoom += () => Add($"joined {client.CurrentRoom!.Name} as {client.LocalPlayer!.ActorNumber}");
        client.LeftRoom += () => Add("left");
        client.PlayerEntered += p => Add($"entered {p.ActorNumber}");
        client.PlayerLeft += p => Add($"playerleft {p.ActorNumber}");
        client.PlayerDropped += p => Add($"dropped {p.ActorNumber}");
        client.PlayerReturned += p => Add($"returned {p.ActorNumber}");
        client.MasterClientSwitched += p => Add($"master {p.ActorNumber}");
        client.RoomPropertiesChanged += changes => Add("roomprops " + Describe(changes));
        client.PlayerPropertiesChanged += (p, changes) => Add($"playerprops {p.ActorNumber} {Describe(changes)}");
        client.NickNameChanged += p => Add($"nick {p.ActorNumber} {p.NickName}");
        client.Instantiated += o =>
        {
            Objects.Add(o);
            Add($"instantiated {o.ViewId} {o.TemplateName}");
        };
        client.Destroyed += id => Add($"destroyed {id}");
        client.RpcReceived += rpc =>
        {
            // The copy keeps the arguments as they were on arrival, because the client may reuse
            // the array it passed in.
            Rpcs.Add(rpc with { Args = rpc.CopyArgs() });
            Add($"rpc {rpc.ViewId} {rpc.Method} from {rpc.SenderActorNumber} {string.Join(",", rpc.Args)}");
        };
        // The payload array and its boxes are the client's own and reused; keep a copy.
        client.StateReceived += state => States.Add(state with { Payload = state.CopyPayload() });
        client.SceneLoadRequested += scene => Add("scene " + scene);
        client.Kicked += by => Add($"kicked by {by}");
    }

    public RoomClient Client { get; }
    public InMemoryClientTransport Transport { get; }
    public List<string> Events { get; } = new();
    public List<IReadOnlyList<RoomInfo>> RoomLists { get; } = new();
    public List<NetworkObjectInfo> Objects { get; } = new();
    public List<RpcEvent> Rpcs { get; } = new();
    public List<StateEvent> States { get; } = new();

    /// <summary>
    /// Matches a whole line recorded at any time since the last clear, not just a recent one. A
    /// test waiting for a repeat must clear Events first.
    /// </summary>
    public bool Saw(string line) => Events.Contains(line);

    public IEnumerable<string> EventsStartingWith(string prefix) => Events.Where(e => e.StartsWith(prefix, StringComparison.Ordinal));

    private void Add(string line) => Events.Add(line);

    /// <summary>
    /// Keys are sorted so that the line does not depend on the table's own order: b = 1 and a = [1,
    /// 2] give "a=[1 2],b=1".
    /// </summary>
    private static string Describe(PropertyTable table) =>
        string.Join(",", table.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={Format(p.Value)}"));

    /// <summary>
    /// Arrays would otherwise print as their type name. The invariant culture keeps 1.5 from
    /// becoming 1,5 on some machines.
    /// </summary>
    private static string Format(object? value) => value switch
    {
        null => "null",
        int[] a => "[" + string.Join(" ", a) + "]",
        string[] a => "[" + string.Join(" ", a) + "]",
        _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };
}

/// <summary>
/// Keeps the server's log lines in memory so tests can search them. The harness puts a ProblemWatch
/// in front of it, and that watch, not this class, makes a test fail.
/// </summary>
internal sealed class RecordingLog : INetworkLog
{
    public List<string> Warnings { get; } = new();
    public List<string> Infos { get; } = new();

    public void Info(string message) => Infos.Add(message);

    public void Warning(string message) => Warnings.Add(message);

    /// <summary>
    /// Errors share the list with warnings and are told apart by the prefix.
    /// </summary>
    public void Error(string message) => Warnings.Add("ERROR " + message);
}
