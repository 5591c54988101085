/*
 * Starts the server and the game as real child processes with arguments, variables or config files
 * they must refuse, then judges exit code and output. Both theories take the same path:
 * placeholders in the case row are filled in, the arguments are split at "|", ProcessRun.Dotnet
 * runs the program to its end, and AssertOneClearLine checks the result. The remaining test is the
 * counterpart, where misspelt names only cause warnings and the server starts. xUnit builds a new
 * instance for each case, so cases never share _dir, and its files have to be written within the
 * test.
 */
using System.Net;
using System.Net.Sockets;
using Zarnith.EndToEnd.Tests.Support;

namespace Zarnith.EndToEnd.Tests.Operator;

/// <summary>
/// Bad input through the real executables: each case gets one clear line naming the option, variable, file or value,
/// exit code 2 for a mistake in what was given and 1 for a failure at run time, and never a stack trace.
/// </summary>
public sealed class BadInputTests : IDisposable
{
    /// <summary>
    /// Limits a whole run of a refusing program as well as the wait for the listening line of the
    /// server that does start.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private readonly string _dir = Directory.CreateTempSubdirectory("zarnith-badinput-").FullName;

    /// <summary>
    /// Runs after a failed assertion too; the delete is recursive because cases leave config and
    /// preference files in the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>args ("|" between arguments; {dir} the test's folder), environment ("NAME=VALUE"), exit code, the line's text.</summary>
    public static TheoryData<string, string, int, string> ServerCases => new()
    {
        { "--port|abc", "", 2, "--port must be a whole number within 0..65535, not \"abc\"" },
        { "--port|70000", "", 2, "--port must be a whole number within 0..65535, not \"70000\"" },
        { "--max-players|0", "", 2, "--max-players must be a whole number within 1..255, not \"0\"" },
        { "--log-format|xml", "", 2, "--log-format must be one of plain, json, not \"xml\"" },
        { "--no-such-option", "", 2, "Unrecognized command or argument '--no-such-option'" },
        { "--config|{dir}/missing.json", "", 1, "config file '{dir}/missing.json' does not exist" },
        { "--config|{dir}", "", 1, "config file '{dir}' is a directory" },
        { "--config|{dir}/damaged.json", "", 2, "config file '{dir}/damaged.json' is not a valid JSON object of settings: " },
        { "--config|{dir}/list.json", "", 2, "Top-level JSON element must be an object" },
        { "--config|{dir}/nested.json", "", 2, "config file '{dir}/nested.json': port must be a whole number within 0..65535, not an object or a list" },
        { "--config|{dir}/range.json", "", 2, "config file '{dir}/range.json': maxPlayers must be a whole number within 1..255, not \"300\"" },
        { "", "ZARNITH_PORT=fast", 2, "ZARNITH_PORT must be a whole number within 0..65535, not \"fast\"" },
        { "", "ZARNITH_STATS_FULL_GC=maybe", 2, "ZARNITH_STATS_FULL_GC must be true or false, not \"maybe\"" },
        { "--bind|192.0.2.1|--port|0", "", 1, "cannot listen on 192.0.2.1 port 0 or chat port 0: Cannot assign requested address" },
        { "--port|{udp}", "", 1, "Address already in use" },
        { "--port|0|--metrics-port|{tcp}", "", 1, "cannot serve metrics on 127.0.0.1:" },
    };

    /// <summary>
    /// The rows come from a static property, which cannot know this instance's folder or the ports
    /// taken below, so they carry placeholders that are resolved only inside the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(ServerCases))]
    public void TheServerRefusesBadInputWithOneLineAndItsExitCode(string args, string environment, int exitCode, string line)
    {
        // Written for every row, though few rows read them. missing.json must stay out of this
        // set, since its row relies on the file not existing.
        WriteConfigFiles();
        // Held for the whole run, so the server finds them taken.
        using var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system pick a free port, which LocalEndPoint then reports for {udp};
        // IPAddress.Any claims it on every IPv4 address.
        udp.Bind(new IPEndPoint(IPAddress.Any, 0));
        // Loopback is enough here, as the expected message shows the metrics being served on
        // 127.0.0.1.
        var tcp = new TcpListener(IPAddress.Loopback, 0);
        tcp.Start();
        try
        {
            // Applied to the arguments and to the expected line alike, so a path or port in the
            // message is compared with the very value that was passed.
            string Fill(string text) => text.Replace("{dir}", _dir).Replace("{udp}", ((IPEndPoint)udp.LocalEndPoint!).Port.ToString())
                .Replace("{tcp}", ((IPEndPoint)tcp.LocalEndpoint).Port.ToString());
            // A row holds at most one variable, and its value must not contain a further "=",
            // because only the first two pieces of the split are used.
            var env = environment.Length == 0 ? null : new Dictionary<string, string> { [environment.Split('=')[0]] = environment.Split('=')[1] };
            // Empty text must become an empty list: splitting it would yield one empty argument,
            // and the server would be given that instead of nothing.
            var run = ProcessRun.Dotnet(DedicatedServer.Dll, args.Length == 0 ? [] : Fill(args).Split('|'), Timeout, env);

            AssertOneClearLine(run, exitCode, "Zarnith.Server: ", Fill(line));
        }
        finally
        {
            tcp.Stop();
        }
    }

    [Fact]
    public void UnknownConfigKeysAndVariablesAreWarningsAndTheServerRuns()
    {
        // Port 0 is a valid setting that avoids clashes, while maxPlayer lacks the final "s" of
        // maxPlayers and so is an unknown key.
        File.WriteAllText(Path.Combine(_dir, "typo.json"), """{"port": 0, "maxPlayer": 8}""");
        using var group = new ProcessGroup("unknown-config-keys");
        var server = group.Start("server", DedicatedServer.Dll, ["--config", Path.Combine(_dir, "typo.json")],
            new Dictionary<string, string> { ["ZARNITH_REGIONN"] = "eu" });

        // This wait has to come first: the checks below look only at lines collected so far, and
        // thus also require the warnings to appear before the server reports that it listens.
        Assert.NotNull(server.WaitForLine(l => l.StartsWith("Zarnith server listening on", StringComparison.Ordinal), Timeout));
        Assert.Contains(server.Lines, l => l.Text.Contains("WARN host config.unknown_keys") && l.Text.Contains("keys=\"maxPlayer\""));
        Assert.Contains(server.Lines, l => l.Text.Contains("WARN host config.unknown_variable name=ZARNITH_REGIONN"));
    }

    [Theory]
    [InlineData("--set|Nobody.gameLength=3", 2, "Unknown class \"Nobody\" in \"Nobody.gameLength=3\"")]
    [InlineData("--set|GameManager.noSuchField=3", 2, "GameManager has no setting \"noSuchField\"")]
    [InlineData("--set|GameManager.gameLength=soon", 2, "GameManager.gameLength expects a whole number, got \"soon\"")]
    [InlineData("--set|GameManager.showEnemyHealth=2", 2, "GameManager.showEnemyHealth expects true or false, got \"2\"")]
    [InlineData("--set|GameManager.respawnTime=NaN", 2, "GameManager.respawnTime expects a finite number, got \"NaN\"")]
    [InlineData("--set|AIController.aggressiveness=11", 2, "AIController.aggressiveness must be within 1..10, got \"11\"")]
    [InlineData("--set|GameManager.gameLength", 2, "--set expects Class.field=VALUE, got \"GameManager.gameLength\"")]
    [InlineData("--no-such-option", 2, "Unrecognized command or argument '--no-such-option'")]
    [InlineData("--quit-after", 2, "Required argument missing for option: '--quit-after'")]
    [InlineData("--server|localhost", 2, "--server expects HOST:PORT, got \"localhost\"")]
    [InlineData("--log|{dir}", 1, "cannot write the log file \"{dir}\"")]
    public void TheGameRefusesBadInputWithOneLineAndItsExitCode(string args, int exitCode, string line)
    {
        // Keeps the preferences of the run inside the test's own folder.
        string prefs = Path.Combine(_dir, "prefs.json");
        var argList = new List<string> { "--headless", "--prefs", prefs };
        // A case that would run stops soon and finds no server.
        if (!args.Contains("--quit-after")) argList.AddRange(["--quit-after", "5"]);
        if (!args.Contains("--server")) argList.AddRange(["--server", $"127.0.0.1:{FreePort.Udp()}"]);
        argList.AddRange(args.Replace("{dir}", _dir).Split('|'));
        var run = ProcessRun.Dotnet(DesktopExe.Path, argList, Timeout, new Dictionary<string, string> { ["DISPLAY"] = "" });

        AssertOneClearLine(run, exitCode, "Zarnith: ", line.Replace("{dir}", _dir));
    }

    /// <summary>
    /// Program prefix and text must stand on the same stderr line; other lines may surround it, and
    /// the text may be just a fragment of the message.
    /// </summary>
    private static void AssertOneClearLine(ProcessResult run, int exitCode, string program, string text)
    {
        Assert.True(run.ExitCode == exitCode, $"expected exit {exitCode}\n{run}");
        Assert.Contains(run.StdErr.Split('\n'), l => l.StartsWith(program, StringComparison.Ordinal) && l.Contains(text, StringComparison.Ordinal));
        // Matches a stack frame in either stream: a line that starts with white space, then "at",
        // a name and an opening bracket, as in "   at Some.Type.Method(". The word "at" within a
        // sentence does not match.
        Assert.DoesNotMatch(@"(?m)^\s+at \S+\(", run.StdOut + run.StdErr);
        Assert.DoesNotContain("Unhandled exception", run.StdOut + run.StdErr);
    }

    /// <summary>
    /// Each file fails at a different stage: damaged.json breaks off and is not JSON, list.json
    /// parses but is no object, nested.json gives a setting the wrong kind of value, and range.json
    /// has a number beyond 1..255.
    /// </summary>
    private void WriteConfigFiles()
    {
        File.WriteAllText(Path.Combine(_dir, "damaged.json"), "{\"port\": 5055,");
        File.WriteAllText(Path.Combine(_dir, "list.json"), "[5055]");
        File.WriteAllText(Path.Combine(_dir, "nested.json"), """{"port": {"number": 5055}}""");
        File.WriteAllText(Path.Combine(_dir, "range.json"), """{"maxPlayers": 300}""");
    }
}
