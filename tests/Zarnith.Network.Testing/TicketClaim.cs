/*
 * Walks one client connection through a seat claim. Connecting sends a Hello, the server's Welcome
 * triggers the ClaimSeat that carries the ticket, and the outcome is stored as text in Answer.
 * These steps run as transport callbacks, so after the constructor has started the connection,
 * nothing advances until Await polls the link.
 */
using Zarnith.Network.Protocol;
using Zarnith.Network.Transport;

namespace Zarnith.Network.Testing;

/// <summary>A bare connection that says hello and presents a seat ticket, the way a client after a hand-off does.</summary>
public sealed class TicketClaim : ITransportHandler, IDisposable
{
    private readonly UdpClientTransport _link;
    private readonly PacketWriter _writer = new(512);

    public TicketClaim(int port, string ticket)
    {
        _link = new UdpClientTransport("127.0.0.1", port);
        Ticket = ticket;
        _link.Connect();
    }

    public string Ticket { get; }

    /// <summary>The answer to the claim: "joined ROOM" or "joinfailed CODE MESSAGE".</summary>
    public string? Answer { get; private set; }

    /// <summary>
    /// Returns at once if an answer is already there. On timeout Answer stays null, so a later call
    /// can go on waiting.
    /// </summary>
    public string Await(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (Answer is null && DateTime.UtcNow < deadline)
        {
            _link.Poll(this);
            // Flushed after polling so that a message sent from a callback leaves in the same
            // turn.
            _link.Flush();
            Thread.Sleep(5);
        }
        return Answer ?? "no answer";
    }

    public void OnPeerConnected(int peerId) =>
        Send(new ClientMessages.Hello { AppId = "zarnith", GameVersion = "0.1", NickName = "claimer", ProtocolVersion = ProtocolVersion.Current }.Write(_writer));

    /// <summary>
    /// An answer already received is kept; a disconnect before that becomes the answer and ends the
    /// wait early.
    /// </summary>
    public void OnPeerDisconnected(int peerId, string reason) => Answer ??= "disconnected " + reason;

    public void OnReceive(int peerId, ReadOnlySpan<byte> data, Delivery delivery)
    {
        // Byte 0 is the message id, so the fields start at byte 1.
        var reader = new PacketReader(data[1..], ProtocolLimits.FromServer);
        switch ((ServerMessageId)data[0])
        {
            case ServerMessageId.Welcome:
                Send(new ClientMessages.ClaimSeat { Ticket = Ticket }.Write(_writer));
                break;
            case ServerMessageId.JoinedRoom:
                Answer = "joined " + ServerMessages.JoinedRoom.Read(ref reader).Name;
                break;
            case ServerMessageId.JoinRoomFailed:
                var (code, message) = ServerMessages.JoinRoomFailed.Read(ref reader);
                Answer = $"joinfailed {code} {message}";
                break;
        }
    }

    private void Send(PacketWriter writer) => _link.Send(writer.Span, Delivery.ReliableOrdered);

    public void Dispose()
    {
        _link.Disconnect();
        _link.Flush();
        _link.Dispose();
    }
}
