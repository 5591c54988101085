namespace Zarnith.Network.Transport;

/// <summary>
/// What one client link has carried since it connected: datagrams and bytes (UDP payloads) each way, and the
/// unreliable messages received with the gaps between their numbers.
/// </summary>
public readonly record struct LinkCounters(
    long DatagramsSent, long BytesSent, long DatagramsReceived, long BytesReceived, long UnreliableDelivered, long UnreliableMissed);

/// <summary>A client transport that counts what it carries.</summary>
public interface ICountingTransport
{
    LinkCounters Counters { get; }
}
