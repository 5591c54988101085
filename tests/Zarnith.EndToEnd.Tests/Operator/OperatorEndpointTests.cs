/*
 * Follows one server process from outside through start, a player in a room, metrics, SIGTERM,
 * drain and exit, and separately checks the JSON log of the game. The room client makes progress
 * only while Service is called, so Pump or the polling loop has to keep calling it between steps.
 * The player must be in a room before the signal is sent, because that running match is what holds
 * the drain open. ParseExposition and AssertJsonLogLines check the format of the text as they read
 * it.
 */
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.RegularExpressions;
using Zarnith.EndToEnd.Tests.Support;
using Zarnith.Network.Client;

namespace Zarnith.EndToEnd.Tests.Operator;

/// <summary>The server's metrics and health endpoints over loopback, and its drain on SIGTERM.</summary>
public sealed partial class OperatorEndpointTests
{
    /// <summary>
    /// Applies to each wait on its own, not to a test as a whole.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task MetricsParseAsPrometheusTextAndHealthTurns503WhileARunningMatchDrains()
    {
        // Chosen in advance because the HTTP client needs to know it; the room port is left at 0
        // and read from the listening line instead.
        int metricsPort = FreePort.Tcp();
        using var group = new ProcessGroup("operator-endpoints");
        var server = group.Start("server", DedicatedServer.Dll,
            ["--port", "0", "--metrics-port", metricsPort.ToString(CultureInfo.InvariantCulture), "--drain-seconds", "20", "--log-format", "json"]);
        var ready = server.WaitForLine(l => l.StartsWith("Zarnith server listening on", StringComparison.Ordinal), Timeout)
            ?? throw group.Failure("the server did not start");
        int roomPort = int.Parse(ReadyPort().Match(ready.Text).Groups[1].Value, CultureInfo.InvariantCulture);
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{metricsPort}/"), Timeout = TimeSpan.FromSeconds(10) };

        using var player = new RoomClient(new RoomClientSettings { NickName = "ops" });
        // Stays null until the closing notice arrives, which lets Pump wait for it and the test
        // then compare the seconds.
        float? closingIn = null;
        player.ServerClosing += (seconds, _) => closingIn = seconds;
        player.Connect("127.0.0.1", roomPort);
        Pump(player, () => player.State == ClientState.ConnectedToMaster, "connect");
        player.CreateRoom("drain-test", new RoomOptions { MaxPlayers = 4 });
        Pump(player, () => player.InRoom, "create a room");

        var health = await http.GetAsync("healthz");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        // The census is taken once a second.
        Dictionary<string, double> samples = [];
        // Early scrapes may still miss the player, and GetValueOrDefault reads an absent sample as
        // 0. Running out of time does not fail here but in the assertions after the loop, which
        // use the last scrape.
        for (var until = DateTime.UtcNow + Timeout; DateTime.UtcNow < until; Thread.Sleep(200))
        {
            // Keeps the player's connection served while the loop polls over HTTP.
            player.Service();
            var response = await http.GetAsync("metrics");
            Assert.StartsWith("text/plain", response.Content.Headers.ContentType?.ToString());
            samples = ParseExposition(await response.Content.ReadAsStringAsync());
            if (samples.GetValueOrDefault("zarnith_players_in_rooms") == 1) break;
        }
        Assert.Equal(1, samples["zarnith_players_in_rooms"]);
        // Keys include the label block exactly as the server prints it, quotes included.
        Assert.Equal(1, samples["zarnith_rooms{state=\"open\"}"]);
        Assert.Equal(1, samples["zarnith_connected_clients{service=\"room\"}"]);
        Assert.True(samples["zarnith_datagrams_total{direction=\"in\"}"] > 0 && samples["zarnith_bytes_total{direction=\"out\"}"] > 0);
        Assert.True(samples["zarnith_tick_duration_seconds_count"] > 0);
        // Only the presence of this sample and the next is required, so either may still be zero.
        Assert.True(samples.ContainsKey("zarnith_relay_latency_seconds_count"));
        Assert.True(samples.ContainsKey("zarnith_refusals_total{reason=\"draining\"}"));
        Assert.True(samples["process_working_set_bytes"] > 0);
        Assert.Contains(samples.Keys, k => k.StartsWith("dotnet_collection_count_total", StringComparison.Ordinal));

        Assert.Equal(0, kill(server.Id, 15)); // SIGTERM
        Pump(player, () => closingIn is not null, "the server's closing notice");
        // The notice carries the value given to --drain-seconds.
        Assert.Equal(20, closingIn);
        // GetAsync returns a 503 as an ordinary response, whereas GetStringAsync below throws on
        // one, so that call also proves that metrics are still served successfully during the
        // drain.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync("healthz")).StatusCode);
        Assert.Equal(1, ParseExposition(await http.GetStringAsync("metrics"))["zarnith_draining"]);
        // The running match may go on; the drain ends when its last player leaves, long before the 20 s.
        player.LeaveRoom();
        // Servicing has to continue after LeaveRoom so that the request gets out and the server
        // can see its last player go.
        Pump(player, () => server.HasExited, "the server to exit after the match ended");
        Assert.Equal(0, server.WaitForExit(Timeout));
        Assert.Contains(server.Lines, l => l.Text.Contains("\"event\":\"host.drained\"") && l.Text.Contains("\"players_left\":\"0\""));
        // The listening line is plain text even with --log-format json, so it is left out, as is
        // stderr.
        AssertJsonLogLines(server.Lines.Where(l => !l.IsError && l != ready).Select(l => l.Text));
    }

    [Fact]
    public void TheGameWritesItsLogAsOneJsonObjectPerLineWhenAsked()
    {
        using var dir = new TempFolder();
        var run = ProcessRun.Dotnet(DesktopExe.Path, ["--headless", "--quit-after", "1", "--log-format", "json", "--prefs", Path.Combine(dir.Path, "p.json"),
            "--log", Path.Combine(dir.Path, "game.log"), "--server", $"127.0.0.1:{FreePort.Udp()}"], Timeout, new Dictionary<string, string> { ["DISPLAY"] = "" });

        Assert.True(run.ExitCode == 0, run.ToString());
        var fileLines = File.ReadAllLines(Path.Combine(dir.Path, "game.log"));
        Assert.Contains(fileLines, l => l.Contains("Quitting after 1 s", StringComparison.Ordinal));
        AssertJsonLogLines(fileLines);
        // Stderr may mix in plain text, so only lines opening with a brace are checked; at least
        // one must exist, or the helper fails.
        AssertJsonLogLines(run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith('{')));
    }

    /// <summary>
    /// Requires each line to be one JSON object with time, level, component, event and fields.
    /// </summary>
    private static void AssertJsonLogLines(IEnumerable<string> lines)
    {
        int count = 0;
        foreach (string line in lines)
        {
            // Parse throws on plain text and on a second value after the first, which enforces one
            // entry per line.
            using var entry = JsonDocument.Parse(line);
            var root = entry.RootElement;
            Assert.True(DateTimeOffset.TryParse(root.GetProperty("time").GetString(), CultureInfo.InvariantCulture, out _), line);
            Assert.Contains(root.GetProperty("level").GetString(), new[] { "info", "warn", "warning", "error" });
            Assert.False(string.IsNullOrEmpty(root.GetProperty("component").GetString()), line);
            Assert.False(string.IsNullOrEmpty(root.GetProperty("event").GetString()), line);
            Assert.Equal(JsonValueKind.Object, root.GetProperty("fields").ValueKind);
            count++;
        }
        // Without this count an empty sequence would pass with nothing checked.
        Assert.True(count > 0, "no log lines");
    }

    private sealed class TempFolder : IDisposable
    {
        /// <summary>
        /// Within this class Path means this property and hides System.IO.Path.
        /// </summary>
        public string Path { get; } = Directory.CreateTempSubdirectory("zarnith-jsonlog-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }

    /// <summary>Every sample line as "name{labels}" to value; comment lines must be HELP or TYPE with a known type.</summary>
    private static Dictionary<string, double> ParseExposition(string text)
    {
        var samples = new Dictionary<string, double>();
        foreach (string line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.StartsWith('#'))
            {
                Assert.Matches(@"^# (HELP \w+ .*|TYPE \w+ (counter|gauge|histogram|summary|untyped))$", line);
                continue;
            }
            var match = Sample().Match(line);
            Assert.True(match.Success, $"not a sample line: {line}");
            // A repeated key overwrites the earlier value, so the last sample wins.
            samples[match.Groups[1].Value] = double.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture);
        }
        return samples;
    }

    /// <summary>
    /// Tests the condition before anything else, so one that already holds returns without
    /// servicing the client; otherwise it services about every 10 ms and throws, naming the awaited
    /// step, once Timeout has passed.
    /// </summary>
    private static void Pump(RoomClient client, Func<bool> done, string what)
    {
        for (var until = DateTime.UtcNow + Timeout; !done(); Thread.Sleep(10))
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"timed out waiting for {what}");
            client.Service();
        }
    }


    /// <summary>
    /// Process.Kill would end the server at once, so SIGTERM is sent through the C library. The
    /// method name is the native entry point and must stay lowercase.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>
    /// Group 1 is the name with its labels, group 2 the value; a trailing timestamp is allowed and
    /// dropped. The line zarnith_rooms{state="open"} 1 gives the key zarnith_rooms{state="open"}
    /// and the value 1.
    /// </summary>
    [GeneratedRegex(@"^([a-zA-Z_:][a-zA-Z0-9_:]*(?:\{[^}]*\})?) (\S+)(?: \d+)?$")]
    private static partial Regex Sample();

    [GeneratedRegex(@"listening on [^:]+:(\d+) ")]
    private static partial Regex ReadyPort();
}
