using System.Diagnostics;
using LiteNetLib;

namespace Zarnith.Network.Transport;

/// <summary>
/// Sends what a LiteNetLib manager has queued: a manager with its own thread is woken at once; one in manual mode
/// is updated by the time since the last flush (its resends, acknowledgements and timeouts run then).
/// </summary>
internal sealed class LiteNetFlusher(LiteNetManager manager, bool manualMode)
{
    private readonly Stopwatch _sinceUpdate = new();

    /// <summary>Starts the clock of manual updates; call when the manager starts.</summary>
    public void Started() => _sinceUpdate.Restart();

    public void Flush()
    {
        if (!manualMode)
        {
            manager.TriggerUpdate();
            return;
        }
        if (!manager.IsRunning) return;
        manager.ManualUpdate((float)_sinceUpdate.Elapsed.TotalMilliseconds);
        _sinceUpdate.Restart();
    }
}
