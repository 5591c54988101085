namespace Zarnith.Network.Client;

/// <summary>
/// How the link to the server is doing, as this client measured it: the smoothed round trip and its jitter from the
/// pings, and over the last measuring window the share of the server's unreliable messages that never arrived, the
/// traffic each way and how many datagrams a second the server sent. Counts the transport does not keep are 0.
/// </summary>
public readonly record struct ConnectionQuality(
    int PingMs, int JitterMs, float LossPercent, float KbitPerSecondIn, float KbitPerSecondOut, float ServerSendRate, double SecondsSinceHeard);
