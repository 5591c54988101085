using Zarnith.Network.Directory;
using Zarnith.Network.Protocol;

namespace Zarnith.Cluster;

/// <summary>
/// Values as the directory stores them: in the room protocol's own encoding, as base64 text. A property value is
/// stored alone under its key, so that a placement script matches an expected entry by comparing the encodings.
/// </summary>
internal static class ListingCodec
{
    public static string Value(object? value)
    {
        var writer = new PacketWriter(64);
        writer.WriteValue(value);
        return Convert.ToBase64String(writer.Span);
    }

    public static string Table(PropertyTable table)
    {
        var writer = new PacketWriter(128);
        writer.WriteTable(table);
        return Convert.ToBase64String(writer.Span);
    }

    public static PropertyTable ReadTable(string text)
    {
        if (text.Length == 0) return new PropertyTable();
        var reader = new PacketReader(Convert.FromBase64String(text), ProtocolLimits.FromServer);
        return reader.ReadTable();
    }

    public static string Template(in ClientMessages.RoomSettings template)
    {
        var writer = new PacketWriter(256);
        template.WriteFields(writer);
        return Convert.ToBase64String(writer.Span);
    }

    public static ClientMessages.RoomSettings? ReadTemplate(string text)
    {
        if (text.Length == 0) return null;
        var reader = new PacketReader(Convert.FromBase64String(text), ProtocolLimits.FromServer);
        return ClientMessages.RoomSettings.ReadFields(ref reader);
    }

    /// <summary>Key and encoded value of every entry, flattened for a script's arguments.</summary>
    public static void AddPairs(List<StackExchange.Redis.RedisValue> args, PropertyTable table)
    {
        args.Add(table.Count);
        foreach (var (key, value) in table)
        {
            args.Add(key);
            args.Add(Value(value));
        }
    }
}
