using Zarnith.Network.Chat;
using Zarnith.Network.Server;

namespace Zarnith.Network.Hosting;

/// <summary>
/// The room server and the chat server of one process over UDP, started together and stopped together. Both use
/// the room server's token authority, so the chat server admits exactly the members the room server issued tokens to.
/// Used by the dedicated server and by a game that hosts its own local server.
/// </summary>
public sealed class ServiceHost : IDisposable
{
    private readonly RoomServer _rooms;
    private readonly ChatServer _chat;

    public ServiceHost(RoomServerOptions roomOptions, ChatServerOptions chatOptions)
    {
        _rooms = RoomServer.CreateUdp(roomOptions);
        _chat = new ChatServer(chatOptions with { Tokens = roomOptions.ChatTokens });
    }

    /// <summary>The bound room port (after <see cref="Start"/>).</summary>
    public int RoomPort => _rooms.Port;

    /// <summary>The bound chat port (after <see cref="Start"/>).</summary>
    public int ChatPort => _chat.Port;

    // Counts for the operator's periodic stats, read from another thread: a moment's stale value is fine there.
    public int RoomCount => _rooms.RoomCount;
    public int ClientCount => _rooms.ClientCount;
    public int ChatConnectionCount => _chat.ConnectionCount;
    public int ChatChannelCount => _chat.ChannelCount;
    public RoomCensus Census => _rooms.Census;
    public (long PacketsSent, long BytesSent, long PacketsReceived, long BytesReceived) WireStatistics => _rooms.WireStatistics;
    public bool IsDraining => _rooms.IsDraining;

    /// <summary>No new clients, rooms or joins from now; the clients are told the server closes within <paramref name="seconds"/>.</summary>
    public void BeginDrain(double seconds) => _rooms.BeginDrain(seconds);

    /// <summary>Binds both ports and serves on background threads. Throws when a port is taken.</summary>
    public void Start()
    {
        _rooms.Start();
        _chat.Start();
    }

    public void Dispose()
    {
        _chat.Dispose();
        _rooms.Dispose();
    }
}
