using Zarnith.Network.Protocol;
using Zarnith.Network.Transport;

namespace Zarnith.Network.Server;

/// <summary>Encodes server messages into one reusable buffer and sends them. Used from the server thread only.</summary>
internal sealed class Outbox(IServerTransport transport)
{
    public PacketWriter Writer { get; } = new(1024);

    public PacketWriter Begin(ServerMessageId id) => Writer.Begin((byte)id);

    /// <summary>Sends what the writer holds.</summary>
    public void Send(ClientSession session, Delivery delivery = Delivery.ReliableOrdered) =>
        transport.Send(session.PeerId, Writer.Span, delivery);

    public void Send(ClientSession session, byte[] message) =>
        transport.Send(session.PeerId, message, Delivery.ReliableOrdered);

    public void SendError(ClientSession session, ServerMessageId id, ErrorCode code, string message)
    {
        var writer = Begin(id);
        writer.WriteVarInt((int)code);
        writer.WriteString(message);
        Send(session);
    }
}
