using System.Net;
using System.Net.Sockets;
using Zarnith.EndToEnd.Tests.Support;

namespace Zarnith.EndToEnd.Tests.Faults;

/// <summary>The desktop game facing a server that does not answer, or one that goes away during a match.</summary>
public sealed class UnreachableServerTests
{
    [Fact]
    public void ASilentServerIsNamedOnceAndTriedAgainEveryTwoSeconds()
    {
        using var group = new ProcessGroup("silent-server");
        // Takes the datagrams and never answers, as a host that drops them would; each attempt is a fresh socket.
        using var silent = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)silent.Client.LocalEndPoint!).Port;
        var game = group.Start("game", DesktopExe.Path,
            ["--headless", "--server", $"127.0.0.1:{port}", "--name", "Ida", "--prefs", group.PathFor("prefs.json"), "--quit-after", "11"],
            new Dictionary<string, string> { ["DISPLAY"] = "" });

        var firstSeen = new Dictionary<IPEndPoint, DateTime>();
        silent.Client.ReceiveTimeout = 500;
        while (!game.HasExited)
        {
            try
            {
                var from = new IPEndPoint(IPAddress.Any, 0);
                silent.Receive(ref from);
                firstSeen.TryAdd(from, DateTime.UtcNow);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
            {
                // nothing this half second
            }
        }
        group.Assert(game.WaitForExit(TimeSpan.FromSeconds(10)) == 0, "the game did not end with exit code 0");

        var attempts = firstSeen.Values.Order().ToArray();
        var gaps = attempts.Zip(attempts.Skip(1), (a, b) => (b - a).TotalSeconds).ToArray();
        group.Assert(attempts.Length >= 4, $"only {attempts.Length} connection attempts in about 10 s; gaps {string.Join(", ", gaps.Select(g => g.ToString("0.0")))}");
        group.Assert(gaps.All(g => g is > 1.5 and < 2.7), $"attempts are not 2 s apart: {string.Join(", ", gaps.Select(g => g.ToString("0.00")))}");
        var notices = game.Lines.Where(l => l.Text.Contains($"No answer from 127.0.0.1:{port}; still trying every 2 s.", StringComparison.Ordinal)).ToArray();
        group.Assert(notices.Length == 1, $"the game said {notices.Length} times that the server does not answer, once expected");
    }

    [Fact]
    public void AServerThatDiesMidMatchIsReportedAsALostConnectionThenAsNotAnswering()
    {
        using var group = new ProcessGroup("server-lost");
        var server = DedicatedServer.Start(group);
        // A short rejoin window: the game tries to take its place back before it gives up on the match.
        var game = GameClient.StartHeadless(group, server.Address, "Lou", ["Connector.requiredPlayers=2", "Connector.startCreatingBotsAfter=1", "GameManager.rejoinWindow=5"]);
        group.Expect(server.Process, l => l.Contains("room.scene", StringComparison.Ordinal) && l.Contains("\"GamePlay\"", StringComparison.Ordinal),
            TimeSpan.FromSeconds(60), "the match scene loading");
        Thread.Sleep(TimeSpan.FromSeconds(3)); // into the match
        server.Process.Kill();
        var killedAt = DateTime.UtcNow;

        // The client hears nothing more; its timeout is 10 s.
        var lost = group.Expect(game, l => l.Contains($"Lost the connection to {server.Address}: ", StringComparison.Ordinal),
            TimeSpan.FromSeconds(25), "the lost-connection line", after: killedAt);
        group.Assert(lost.Text.Contains("reconnecting for up to 5 s", StringComparison.Ordinal), $"the game did not say it reconnects: {lost.Text}");
        group.Expect(game, l => l.Contains($"No answer from {server.Address}; still trying", StringComparison.Ordinal),
            TimeSpan.FromSeconds(25), "the not-answering line back in the menu", after: lost.At);
        group.Assert(game.ErrorLines.Length == 0, $"the game wrote errors: {string.Join(" | ", game.ErrorLines)}");
    }
}
