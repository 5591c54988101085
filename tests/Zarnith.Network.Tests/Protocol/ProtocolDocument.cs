using System.Globalization;
using System.Text;
using Zarnith.Network.Chat;
using Zarnith.Network.Protocol;
using Zarnith.Network.Protocol.Schema;

namespace Zarnith.Network.Tests.Protocol;

/// <summary>Writes docs/protocol.md from the generated schema tables: the layouts are the declarations, never prose.</summary>
internal static class ProtocolDocument
{
    public static IEnumerable<IReadOnlyList<MessageSchema>> Sets =>
        [ClientMessages.Schema, ServerMessages.Schema, ChatClientMessages.Schema, ChatServerMessages.Schema];

    public static string Render()
    {
        var o = new StringBuilder();
        o.AppendLine("# Wire protocol");
        o.AppendLine();
        o.AppendLine("Generated from the message declarations (`src/Zarnith.Network/Protocol/RoomMessages.cs`,");
        o.AppendLine("`src/Zarnith.Network/Chat/ChatProtocol.cs`); do not edit by hand. After changing a declaration, run");
        o.AppendLine("`ZARNITH_WRITE_PROTOCOL_DOC=1 dotnet test tests/Zarnith.Network.Tests --filter ProtocolDocumentTests` to rewrite it.");
        o.AppendLine();
        o.AppendLine("Every message is one id byte and then its fields in the order listed. Integers are zig-zag varints");
        o.AppendLine("(`uint`: plain varint), `float` and `double` little-endian, `bool` one byte (0 or 1), strings a varint byte");
        o.AppendLine("count and strict UTF-8, arrays a varint count and their elements, a table a varint count of");
        o.AppendLine("(string key, tagged value) pairs, `value[]` a count of tagged values. Bounds are checked on receipt, besides");
        o.AppendLine("the receiver's limits on every string, array, table and nesting depth; a message that breaks one is dropped");
        o.AppendLine("as malformed. Messages are reliable and ordered unless marked unreliable.");
        foreach (var set in Sets)
        {
            var first = set[0];
            o.AppendLine();
            o.AppendLine($"## {Title(first.Service)} service: {(first.Sender == MessageSender.Client ? "client to server" : "server to client")}");
            foreach (var message in set) Message(o, message);
        }
        return o.ToString();
    }

    private static void Message(StringBuilder o, MessageSchema message)
    {
        o.AppendLine();
        o.AppendLine($"### {message.Id} {message.Name}{(message.Unreliable ? " (unreliable, sequenced)" : "")}");
        if (message.Summary.Length > 0)
        {
            o.AppendLine();
            o.AppendLine(message.Summary);
        }
        o.AppendLine();
        if (message.Fields.Count == 0 && message.Payload == PayloadKind.None)
        {
            o.AppendLine("No fields.");
            return;
        }
        o.AppendLine("| field | type | bounds |");
        o.AppendLine("|---|---|---|");
        foreach (var field in message.Fields) Field(o, field, "");
        if (message.Payload != PayloadKind.None) o.AppendLine($"| (rest) | {Payload(message.Payload)} | up to the end |");
    }

    private static void Field(StringBuilder o, FieldSchema field, string prefix)
    {
        o.AppendLine($"| {prefix}{field.Name} | {field.Type} | {Bounds(field)} |");
        string inner = prefix + field.Name + (field.Kind == WireKind.Records ? "[]." : ".");
        foreach (var element in field.Elements ?? []) Field(o, element, inner);
    }

    private static string Bounds(FieldSchema field)
    {
        var parts = new List<string>();
        bool isLength = field.Kind is WireKind.String or WireKind.StringArray or WireKind.Values or WireKind.Records or WireKind.Table;
        string unit = field.Kind == WireKind.String ? " bytes" : field.Kind == WireKind.Table ? " entries" : " elements";
        if (field.Min is { } min && field.Max is { } max)
        {
            if (isLength && min == 1 && max >= int.MaxValue) parts.Add("not empty");
            else if (max >= int.MaxValue) parts.Add($"at least {Number(min)}{(isLength ? unit : "")}");
            else parts.Add($"{Number(min)}..{Number(max)}{(isLength ? unit : "")}");
        }
        if (field.Finite) parts.Add("finite");
        return string.Join(", ", parts);
    }

    private static string Payload(PayloadKind kind) => kind switch
    {
        PayloadKind.Values => "value[]",
        PayloadKind.State => "state payload (StateCodec)",
        PayloadKind.StateBatch => "state records (StateBatchFormat)",
        _ => "",
    };

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Title(string service) => char.ToUpperInvariant(service[0]) + service[1..];
}
