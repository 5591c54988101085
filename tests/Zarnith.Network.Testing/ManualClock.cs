/*
 * Keeps time as a start value plus the steps given to Advance.
 */
using Zarnith.Network.Transport;

namespace Zarnith.Network.Testing;

/// <summary>A clock that moves only when told.</summary>
public sealed class ManualClock(double start = 0) : IClock
{
    public double Now { get; private set; } = start;

    public void Advance(double seconds)
    {
        // Throws before Now changes, so time cannot run backwards; zero passes.
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }
}
