using System.Numerics;
using Zarnith.Network.Client;
using Zarnith.Network.Diagnostics;
using Zarnith.Network.Protocol;
using Zarnith.Network.Server;

namespace Zarnith.Network.Testing.Fuzzing;

/// <summary>
/// A room server with two real clients over direct links, stepped by a manual clock: the host made room "f", the
/// member joined it, each instantiated a view, and the member's state stream runs past its full states into deltas.
/// Either client logging a server message it cannot read is a <see cref="FuzzFinding"/>: the server vouches for what it sends.
/// </summary>
public sealed class RoomRig : IDisposable
{
    public const string RoomName = "f";
    private readonly DirectClientTransport _hostLink;
    private readonly DirectClientTransport _memberLink;
    private readonly ClientWatch _hostLog = new();
    private readonly ClientWatch _memberLog = new();
    private int _stateStep;

    public RoomRig(bool capture = false)
    {
        Transport = new DirectServerTransport();
        if (capture) Transport.SentLog = new();
        Server = new RoomServer(new RoomServerOptions { MaxStrikes = int.MaxValue, SendIntervalSeconds = 0 }, Transport, Clock);
        _hostLink = Transport.Link(out int hostPeer);
        _memberLink = Transport.Link(out int memberPeer);
        HostPeer = hostPeer;
        MemberPeer = memberPeer;
        if (capture)
        {
            _hostLink.SentLog = new();
            _memberLink.SentLog = new();
        }
        Host = NewClient("host", _hostLog);
        Host.StateReceived += _ => HostStatesReceived++;
        Member = NewClient("member", _memberLog);
        Host.Connect(_hostLink);
        Member.Connect(_memberLink);
        Step(2);
        Host.CreateRoom(RoomName, new RoomOptions { MaxPlayers = 8, OpenRoomKeys = ["open"], RejoinGrace = 10 });
        Step(2);
        Member.JoinRoom(RoomName);
        Step(2);
        HostView = Host.Instantiate("Crate", new Vector3(1, 2, 0), Quaternion.Identity, data: [1, "a"]);
        MemberView = Member.Instantiate("Player", Vector3.Zero, Quaternion.Identity);
        Step(1);
        for (int i = 0; i <= StateCodec.Redundancy + 1; i++) SendMemberState();
        Check();
    }

    public ManualClock Clock { get; } = new(100);
    public DirectServerTransport Transport { get; }
    public RoomServer Server { get; }
    public RoomClient Host { get; }
    public RoomClient Member { get; }
    public int HostPeer { get; }
    public int MemberPeer { get; }
    public int HostView { get; }
    public int MemberView { get; }

    /// <summary>States of the member's stream the host decoded.</summary>
    public int HostStatesReceived { get; private set; }

    /// <summary>What the host and the member sent (when capturing).</summary>
    public IEnumerable<byte[]> ClientMessagesSent => _hostLink.SentLog!.Concat(_memberLink.SentLog!);

    /// <summary>The member's stream moves on one step: a new state through the server to the host.</summary>
    public void SendMemberState()
    {
        _stateStep++;
        Member.SendState(MemberView, new Vector2(1 + _stateStep, 2), new Vector2(0, 0.5f), _stateStep % 2 == 0, 0.25f, 7);
        Step(1);
    }

    /// <summary>Clients send, the server ticks, clients read: <paramref name="rounds"/> times.</summary>
    public void Step(int rounds = 1)
    {
        for (int i = 0; i < rounds; i++)
        {
            Host.Flush();
            Member.Flush();
            Clock.Advance(0.01);
            Server.Tick(Clock.Now);
            Host.Receive();
            Member.Receive();
        }
    }

    /// <summary>Throws a <see cref="FuzzFinding"/> if a client met a server message it could not read.</summary>
    public void Check()
    {
        _hostLog.Check("host");
        _memberLog.Check("member");
    }

    public void Dispose()
    {
        Host.Dispose();
        Member.Dispose();
        Server.Dispose();
    }

    private RoomClient NewClient(string name, INetworkLog log) => new(new RoomClientSettings { NickName = name, Clock = Clock, Log = log, PingInterval = 0.05 });

    /// <summary>Keeps the first line a client logs about a malformed server message.</summary>
    private sealed class ClientWatch : INetworkLog
    {
        private string? _malformed;

        public void Info(string message) { }

        public void Warning(string message)
        {
            if (message.StartsWith("client.malformed_from_server", StringComparison.Ordinal)) _malformed ??= message;
        }

        public void Error(string message) => Warning(message);

        public void Check(string who)
        {
            if (_malformed is { } line) throw new FuzzFinding($"the {who} could not read what the server sent: {line}");
        }
    }
}
