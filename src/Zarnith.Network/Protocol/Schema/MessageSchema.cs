namespace Zarnith.Network.Protocol.Schema;

/// <summary>How a field travels. Integers are zig-zag varints, floats little-endian; see PacketWriter.</summary>
public enum WireKind : byte
{
    Bool,
    Byte,
    VarInt,
    VarUInt,
    VarLong,
    Float,
    Double,
    String,
    Vector2,
    Vector3,
    Quaternion,
    Table,
    StringArray,
    Values,
    Records,
    /// <summary>One record, its fields inline.</summary>
    Record,
}

/// <summary>One field of a declared message, as the generator read it.</summary>
/// <param name="Min">Smallest value (integers, enums) or length (strings, arrays); null when unbounded.</param>
/// <param name="Max">Largest value or length; null when unbounded.</param>
/// <param name="Type">The C# type (an enum's name for enum fields).</param>
/// <param name="Elements">The record's fields, for <see cref="WireKind.Records"/> and <see cref="WireKind.Record"/>.</param>
public sealed record FieldSchema(string Name, WireKind Kind, string Type, long? Min, long? Max, bool Finite, IReadOnlyList<FieldSchema>? Elements);

/// <summary>One declared message: the generated Schema tables hold one per message.</summary>
public sealed record MessageSchema(string Service, MessageSender Sender, byte Id, string Name, string Summary, PayloadKind Payload,
    bool Unreliable, IReadOnlyList<FieldSchema> Fields);
