namespace Zarnith.Network.Diagnostics;

/// <summary>
/// What the room server reports as it runs, for an operator's metrics. Called from the server's own thread on hot
/// paths: an implementation must be cheap, thread-safe and allocate nothing.
/// </summary>
public interface IServerMetrics
{
    /// <summary>A connection, a message or an operation was refused; <paramref name="reason"/> is one of a few fixed words.</summary>
    void Refused(string reason);

    /// <summary>One server tick took this long.</summary>
    void TickTook(double seconds);

    /// <summary>A batch of relayed states left this long after its first state arrived.</summary>
    void Relayed(double heldSeconds);
}

public sealed class NullServerMetrics : IServerMetrics
{
    public static NullServerMetrics Instance { get; } = new();

    public void Refused(string reason) { }

    public void TickTook(double seconds) { }

    public void Relayed(double heldSeconds) { }
}
