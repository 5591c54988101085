namespace Zarnith.Network.Transport.Udp;

/// <summary>
/// What a client's keep-alive thread received while its owner was not polling, kept in order for the next poll.
/// Only filled during such stalls, so it may allocate.
/// </summary>
internal sealed class HeldEvents : IConnectionEvents
{
    private readonly Queue<Held> _events = new();

    public void OnMessage(ReadOnlySpan<byte> message, Delivery delivery) => _events.Enqueue(new Held(HeldKind.Message, message.ToArray(), delivery, null));

    public void Connected() => _events.Enqueue(new Held(HeldKind.Connected, null, default, null));

    public void Disconnected(string reason) => _events.Enqueue(new Held(HeldKind.Disconnected, null, default, reason));

    public void DeliverTo(ITransportHandler handler)
    {
        while (_events.TryDequeue(out var held))
        {
            switch (held.Kind)
            {
                case HeldKind.Message: handler.OnReceive(0, held.Data, held.Delivery); break;
                case HeldKind.Connected: handler.OnPeerConnected(0); break;
                default: handler.OnPeerDisconnected(0, held.Reason!); break;
            }
        }
    }

    public void Clear() => _events.Clear();

    private enum HeldKind { Message, Connected, Disconnected }

    private readonly record struct Held(HeldKind Kind, byte[]? Data, Delivery Delivery, string? Reason);
}

/// <summary>What a client connection reports besides messages.</summary>
internal interface IConnectionEvents : IMessageSink
{
    void Connected();

    void Disconnected(string reason);
}
