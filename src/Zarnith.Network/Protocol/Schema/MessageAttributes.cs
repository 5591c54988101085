namespace Zarnith.Network.Protocol.Schema;

// The vocabulary of message declarations. A class marked [MessageSet] holds one service's messages in one direction,
// each a nested partial struct marked [Message]; its fields, in order, are the message's body. The protocol generator
// turns each set into its id enum, every message's Write and Read (with the bounds below checked on receipt) and the
// set's Schema table, from which the fuzzers draw messages and the layout document is written.

/// <summary>One service's messages in one direction; <paramref name="idEnum"/> names the generated enum of their ids.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class MessageSetAttribute(string service, MessageSender sender, string idEnum) : Attribute
{
    public string Service { get; } = service;
    public MessageSender Sender { get; } = sender;
    public string IdEnum { get; } = idEnum;
}

/// <summary>A message and its fixed id byte. Ids are never reused: a removed message keeps its number retired.</summary>
[AttributeUsage(AttributeTargets.Struct)]
public sealed class MessageAttribute(byte id) : Attribute
{
    public byte Id { get; } = id;

    /// <summary>Bytes after the declared fields, encoded by their own codec; the reader stops where they begin.</summary>
    public PayloadKind Payload { get; init; }

    /// <summary>Sent unreliable and sequenced (stale ones dropped) rather than reliable and ordered.</summary>
    public bool Unreliable { get; init; }
}

/// <summary>A group of fields repeated inside a message (an element of a record array).</summary>
[AttributeUsage(AttributeTargets.Struct)]
public sealed class WireRecordAttribute : Attribute;

/// <summary>What every generated message can do: write itself, id first, into a writer.</summary>
public interface IWireMessage
{
    PacketWriter Write(PacketWriter writer);
}

/// <summary>
/// Bounds of a string (UTF-8 bytes) or an array (elements), checked on receipt. The reader's
/// <see cref="ProtocolLimits"/> bound every string and array as well; this narrows one field further.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class LengthAttribute(int min, int max = int.MaxValue) : Attribute
{
    public int Min { get; } = min;
    public int Max { get; } = max;
}

/// <summary>Bounds of an integer field, checked on receipt.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RangeAttribute(long min, long max) : Attribute
{
    public long Min { get; } = min;
    public long Max { get; } = max;
}

/// <summary>A float or double that must be a finite number (times, durations).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class FiniteAttribute : Attribute;

public enum MessageSender : byte
{
    Client,
    Server,
}

/// <summary>What follows a message's declared fields, up to its end.</summary>
public enum PayloadKind : byte
{
    None,
    /// <summary>A value array (RPC arguments); the server checks it without decoding and relays the bytes.</summary>
    Values,
    /// <summary>One compact state payload (StateCodec).</summary>
    State,
    /// <summary>State records up to the end (StateBatchFormat, each with a StateCodec payload).</summary>
    StateBatch,
}
