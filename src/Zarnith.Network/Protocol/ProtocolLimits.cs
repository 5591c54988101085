namespace Zarnith.Network.Protocol;

/// <summary>Bounds checked while decoding; anything beyond them is a malformed message.</summary>
public sealed record ProtocolLimits
{
    /// <summary>Largest encoded string, in UTF-8 bytes.</summary>
    public int MaxStringBytes { get; init; } = 512;
    /// <summary>Most elements of any array.</summary>
    public int MaxArrayLength { get; init; } = 256;
    /// <summary>Most entries of one table.</summary>
    public int MaxTableEntries { get; init; } = 64;
    /// <summary>Deepest nesting of arrays and tables inside a value.</summary>
    public int MaxDepth { get; init; } = 4;
    /// <summary>Largest whole message, in bytes.</summary>
    public int MaxMessageBytes { get; init; } = 8 * 1024;

    /// <summary>What the server accepts from a client.</summary>
    public static ProtocolLimits FromClient { get; } = new();

    /// <summary>What a client accepts from the server: merged tables and room lists are larger than one write.</summary>
    public static ProtocolLimits FromServer { get; } = new()
    {
        MaxStringBytes = 4 * 1024,
        MaxArrayLength = 16 * 1024,
        MaxTableEntries = 1024,
        MaxDepth = 8,
        MaxMessageBytes = 1024 * 1024,
    };
}

/// <summary>A message broke the wire format or a limit.</summary>
public sealed class ProtocolException(string message) : Exception(message);
