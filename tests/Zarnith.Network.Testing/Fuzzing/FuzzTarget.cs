namespace Zarnith.Network.Testing.Fuzzing;

/// <summary>Runs one input through a decoder family; returns normally for any input the product handles as designed.</summary>
public delegate void FuzzEntry(ReadOnlySpan<byte> input);

/// <summary>
/// One coverage-guided fuzz target: the entry the fuzzer and the regression tests call, and seed inputs made from real
/// encoded messages. An exception out of <see cref="Run"/> is a finding: either one the product's own caller does not
/// catch, or a <see cref="FuzzFinding"/> for a broken invariant.
/// </summary>
public sealed record FuzzTarget(string Name, FuzzEntry Run, Func<IEnumerable<byte[]>> Seeds);

/// <summary>An input the product accepted without an exception but handled wrongly.</summary>
public sealed class FuzzFinding(string message) : Exception(message);

public static class FuzzTargets
{
    public static IReadOnlyList<FuzzTarget> All { get; } =
    [
        new("datagram", DatagramTarget.Run, DatagramTarget.Seeds),
        new("handshake", HandshakeTarget.Run, HandshakeTarget.Seeds),
        new("room-to-server", RoomServerTarget.Run, RoomServerTarget.Seeds),
        new("room-to-client", RoomClientTarget.Run, RoomClientTarget.Seeds),
        new("payload", PayloadTarget.Run, PayloadTarget.Seeds),
        new("chat-to-server", ChatServerTarget.Run, ChatServerTarget.Seeds),
        new("chat-to-client", ChatClientTarget.Run, ChatClientTarget.Seeds),
    ];

    /// <summary>The target of that name; null for none.</summary>
    public static FuzzTarget? Find(string name) => All.FirstOrDefault(t => t.Name == name);
}
