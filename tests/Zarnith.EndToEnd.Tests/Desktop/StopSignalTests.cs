/*
 * Starts a dedicated server and a game that joins it, sends the game SIGTERM and then checks both
 * sides. The game must exit with code 0 and print why it quits, and the server must log the
 * departure with the reason of a deliberate disconnect. The headless and windowed tests share this
 * one routine and differ only in the flag and the display they pass.
 */
using Zarnith.EndToEnd.Tests.Support;

namespace Zarnith.EndToEnd.Tests.Desktop;

/// <summary>SIGTERM ends the game as its Quit button does: exit code 0, and the server hears goodbye at once rather than after its silence timeout.</summary>
public sealed class StopSignalTests : IClassFixture<VirtualDisplay>
{
    private readonly VirtualDisplay _display;

    public StopSignalTests(VirtualDisplay display) => _display = display;

    [Fact]
    public void SIGTERMQuitsAHeadlessGameCleanlyAndSaysGoodbyeToTheServer() => StopWithSigterm(headless: true);

    [WindowFact]
    public void SIGTERMQuitsAWindowedGameCleanlyAndSaysGoodbyeToTheServer() => StopWithSigterm(headless: false);

    private void StopWithSigterm(bool headless)
    {
        using var group = new ProcessGroup("sigterm");
        var server = DedicatedServer.Start(group);
        var args = new List<string> { "--server", server.Address, "--name", "Tess", "--prefs", group.PathFor("prefs.json"), "--log", group.PathFor("game.log") };
        if (headless) args.Add("--headless");
        var game = group.Start("game", DesktopExe.Path, args, new Dictionary<string, string> { ["DISPLAY"] = headless ? "" : _display.Name });
        // The signal has to wait for this line: a game stopped before it has joined leaves the
        // server nothing to report.
        group.Expect(server.Process, l => l.Contains("client.connected", StringComparison.Ordinal) && l.Contains("\"Tess\"", StringComparison.Ordinal),
            TimeSpan.FromSeconds(60), "the game connecting");

        game.Terminate();
        var signalled = DateTime.UtcNow;

        group.Assert(group.ExpectExit(game, TimeSpan.FromSeconds(15)) == 0, "the game did not end with exit code 0 on SIGTERM");
        // The whole line must match, and the process has already ended, so a second is enough to
        // find it.
        group.Expect(game, l => l == "Quitting on SIGTERM.", TimeSpan.FromSeconds(1), "the game saying why it quits");
        // A goodbye, not the server's timeout (10 s of silence).
        var left = group.Expect(server.Process, l => l.Contains("client.left", StringComparison.Ordinal) && l.Contains("\"Tess\"", StringComparison.Ordinal),
            TimeSpan.FromSeconds(5), "the server hearing the game leave");
        group.Assert(left.Text.Contains("reason=\"The client disconnected.\"", StringComparison.Ordinal), $"the game did not say goodbye: {left.Text}");
        // Measured from the signal, since the wait above begins only after the exit, which may
        // itself take up to 15 s.
        group.Assert((left.At - signalled).TotalSeconds < 5, $"the server heard of the game's end {(left.At - signalled).TotalSeconds:0.0} s after the signal");
    }
}
