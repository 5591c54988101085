namespace Zarnith.Network.Protocol;

/// <summary>
/// A rate limit: refills at a rate per second up to a capacity (the burst that may pass at once) and starts full.
/// Used for a client's messages and bytes on the room server and for a user's lines on the chat server.
/// </summary>
internal sealed class TokenBucket
{
    private double _tokens = -1;
    private double _lastRefill;

    /// <summary>Takes <paramref name="amount"/> tokens at time <paramref name="now"/> (seconds); false when too few are left.</summary>
    public bool TryTake(double now, double perSecond, double capacity, double amount)
    {
        if (_tokens < 0)
        {
            _tokens = capacity;
            _lastRefill = now;
        }
        if (now > _lastRefill)
        {
            _tokens = Math.Min(capacity, _tokens + (now - _lastRefill) * perSecond);
            _lastRefill = now;
        }
        if (_tokens < amount) return false;
        _tokens -= amount;
        return true;
    }
}
