namespace Zarnith.Network.Transport;

/// <summary>How a message travels.</summary>
public enum Delivery : byte
{
    /// <summary>Arrives once, in send order, resent until acknowledged. Operations, events, properties, RPCs.</summary>
    ReliableOrdered = 0,
    /// <summary>May be lost; a message older than one already delivered on the same link is dropped. State streams.</summary>
    UnreliableSequenced = 1,
}
