/*
 * Limits how often an action may happen, refilling tokens from the time passed whenever TryTake is
 * called, without a timer.
 */
namespace Zarnith.Network.Chat;

/// <summary>A token bucket: allows a burst, then a steady number of actions per second.</summary>
internal sealed class RateBucket
{
    private readonly double _perSecond;
    private readonly double _capacity;
    private double _tokens;
    private DateTimeOffset _last;

    public RateBucket(double perSecond, int burst, DateTimeOffset now)
    {
        _perSecond = perSecond;
        _capacity = burst;
        _tokens = burst;
        _last = now;
    }

    public bool TryTake(DateTimeOffset now)
    {
        double elapsed = (now - _last).TotalSeconds;
        if (elapsed > 0)
        {
            // At 2 per second, 0.25 s adds half a token; the cap stops idle time from saving up
            // more than the burst.
            _tokens = Math.Min(_capacity, _tokens + elapsed * _perSecond);
            _last = now;
        }
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
