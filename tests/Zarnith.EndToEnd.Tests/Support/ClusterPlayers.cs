using Zarnith.Network.Client;
using Zarnith.Network.Protocol;
using Zarnith.Network.Transport;

namespace Zarnith.EndToEnd.Tests.Support;

/// <summary>A room client over UDP to a server process, with its events as lines, and every hand-off ticket it was given.</summary>
public sealed class ClusterPlayer : IDisposable
{
    public ClusterPlayer(string nickName, DedicatedServer server, bool joinLobby = true)
    {
        Client = new RoomClient(new RoomClientSettings { NickName = nickName });
        Client.Connected += () => Events.Add("connected");
        Client.Disconnected += (cause, message) => Events.Add($"disconnected {cause} {message}");
        Client.JoinedRoom += () => Events.Add("joined " + Client.CurrentRoom!.Name);
        Client.JoinRoomFailed += (code, message) => Events.Add($"joinfailed {code} {message}");
        Client.CreateRoomFailed += (code, message) => Events.Add($"createfailed {code} {message}");
        Client.RoomListUpdated += rooms => RoomList = rooms;
        Client.Connect(new TicketRecorder(new UdpClientTransport("127.0.0.1", server.Port), Tickets));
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

    public void Dispose() => Client.Dispose();

    /// <summary>Passes everything through, keeping the ticket of each HandOff that arrives.</summary>
    private sealed class TicketRecorder(IClientTransport inner, List<string> tickets) : IClientTransport, ITransportHandler
    {
        private ITransportHandler? _handler;

        public void Connect() => inner.Connect();
        public void Send(ReadOnlySpan<byte> data, Delivery delivery) => inner.Send(data, delivery);
        public void Disconnect() => inner.Disconnect();
        public void Flush() => inner.Flush();
        public void Dispose() => inner.Dispose();

        public void Poll(ITransportHandler handler)
        {
            _handler = handler;
            inner.Poll(this);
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
