using System.Runtime.InteropServices;

namespace Zarnith.Desktop.Hosting;

/// <summary>
/// SIGTERM (a service manager's or `kill`'s stop) and SIGINT (Ctrl+C) end the game the way its Quit button does:
/// the frame loop finishes, the server is told goodbye, the log is closed. A second signal ends the process at once.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private int _received;

    public StopSignals(GameSession session) =>
        _registrations = [Register(PosixSignal.SIGTERM, session), Register(PosixSignal.SIGINT, session)];

    private PosixSignalRegistration Register(PosixSignal signal, GameSession session) => PosixSignalRegistration.Create(signal, context =>
    {
        if (Interlocked.Increment(ref _received) > 1) return;
        context.Cancel = true;
        session.RequestStop(signal.ToString());
    });

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }
}
