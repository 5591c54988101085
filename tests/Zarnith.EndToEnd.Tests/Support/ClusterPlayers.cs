using Zarnith.Network.Client;
using Zarnith.Network.Protocol;
using Zarnith.Network.Transport;

namespace Zarnith.EndToEnd.Tests.Support;

/// <summary>A room client over UDP to a server process, with its events as lines, and every hand-off ticket it was given.</summary>
public sealed class ClusterPlayer : IDisposable
{
    private TicketRecorder? _link;

    public ClusterPlayer(string nickName, DedicatedServer server, bool joinLobby = true)
    {
        // Links opened by a hand-off are recorded too, so the link to cut is always the one in use.
        Client = new RoomClient(new RoomClientSettings { NickName = nickName, ConnectTo = Open });
        Client.Connected += () => Events.Add("connected");
        Client.Disconnected += (cause, message) => Events.Add($"disconnected {cause} {message}");
        Client.JoinedRoom += () => Events.Add("joined " + Client.CurrentRoom!.Name);
        Client.JoinRoomFailed += (code, message) => Events.Add($"joinfailed {code} {message}");
        Client.CreateRoomFailed += (code, message) => Events.Add($"createfailed {code} {message}");
        Client.RoomListUpdated += rooms => RoomList = rooms;
        Client.PlayerDropped += p => Events.Add($"dropped {p.ActorNumber}");
        Client.PlayerReturned += p => Events.Add($"returned {p.ActorNumber}");
        Reconnect(server);
        ClusterPlayers.Pump([this], () => Client.IsReady, TimeSpan.FromSeconds(10), nickName + " connects");
        if (joinLobby)
        {
            Client.JoinLobby();
            ClusterPlayers.Pump([this], () => Client.State == ClientState.InLobby, TimeSpan.FromSeconds(10), nickName + " enters the lobby");
        }
    }

    public RoomClient Client { get; }
    public List<string> Events { get; } = new();
    public List<string> Tickets { get; } = new();
    public IReadOnlyList<RoomInfo> RoomList { get; private set; } = [];

    public bool Lists(string room) => RoomList.Any(r => r.Name == room);

    /// <summary>Connects again (after a drop) to <paramref name="server"/>.</summary>
    public void Reconnect(DedicatedServer server) => Client.Connect(Open("127.0.0.1", server.Port));

    private TicketRecorder Open(string host, int port) => _link = new TicketRecorder(new UdpClientTransport(host, port), Tickets);

    /// <summary>The link dies as a cable pulled would: no goodbye reaches the server, and the client learns it lost it.</summary>
    public void CutLink() => _link?.Cut();

    public void Dispose() => Client.Dispose();

    /// <summary>Passes everything through, keeping the ticket of each HandOff that arrives.</summary>
    private sealed class TicketRecorder(IClientTransport inner, List<string> tickets) : IClientTransport, ITransportHandler
    {
        private ITransportHandler? _handler;
        private bool _cut, _cutReported;

        public void Connect() => inner.Connect();
        public void Send(ReadOnlySpan<byte> data, Delivery delivery)
        {
            if (!_cut) inner.Send(data, delivery);
        }
        public void Disconnect()
        {
            if (!_cut) inner.Disconnect();
        }
        public void Flush()
        {
            if (!_cut) inner.Flush();
        }
        public void Dispose() => inner.Dispose();

        /// <summary>Closes the socket without a word to the server; the next poll reports the link lost.</summary>
        public void Cut()
        {
            _cut = true;
            inner.Dispose();
        }

        public void Poll(ITransportHandler handler)
        {
            _handler = handler;
            if (!_cut) inner.Poll(this);
            else if (!_cutReported)
            {
                _cutReported = true;
                handler.OnPeerDisconnected(0, "The link was cut.");
            }
        }

        public void OnPeerConnected(int peerId) => _handler!.OnPeerConnected(peerId);
        public void OnPeerDisconnected(int peerId, string reason) => _handler!.OnPeerDisconnected(peerId, reason);

        public void OnReceive(int peerId, ReadOnlySpan<byte> data, Delivery delivery)
        {
            if (data.Length > 0 && data[0] == (byte)ServerMessageId.HandOff)
            {
                var reader = new PacketReader(data[1..], ProtocolLimits.FromServer);
                tickets.Add(ServerMessages.HandOff.Read(ref reader).Ticket);
            }
            _handler!.OnReceive(peerId, data, delivery);
        }
    }
}

public static class ClusterPlayers
{
    /// <summary>Services every player about every 5 ms until the condition holds; fails naming <paramref name="what"/> otherwise.</summary>
    public static void Pump(IReadOnlyList<ClusterPlayer> players, Func<bool> until, TimeSpan timeout, string what)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!until())
        {
            if (DateTime.UtcNow > deadline)
                throw new Xunit.Sdk.XunitException($"Timed out after {timeout.TotalSeconds:0.#} s waiting until {what}. Events: " +
                                                   string.Join(" | ", players.Select(p => $"{p.Client.NickName}: {string.Join(", ", p.Events)}")));
            foreach (var player in players) player.Client.Service();
            Thread.Sleep(5);
        }
    }

    public static RoomOptions QuickRoom(byte capacity) =>
        new() { MaxPlayers = capacity, CustomProperties = new() { ["isInMatchmaking"] = true }, LobbyProperties = ["isInMatchmaking"] };

    public static readonly PropertyTable Quick = new() { ["isInMatchmaking"] = true };
}
