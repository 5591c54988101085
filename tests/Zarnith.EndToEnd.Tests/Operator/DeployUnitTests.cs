using System.Diagnostics;
using Zarnith.EndToEnd.Tests.Support;

namespace Zarnith.EndToEnd.Tests.Operator;

/// <summary>The files of deploy/: the systemd unit passes systemd's own check, and the sample config starts a server.</summary>
public sealed class DeployUnitTests
{
    private static string Deploy => Path.Combine(AppContext.BaseDirectory, "deploy");

    [Fact]
    public void TheSystemdUnitPassesSystemdAnalyzeVerifyWhenTheToolIsPresent()
    {
        string? tool = new[] { "/usr/bin/systemd-analyze", "/bin/systemd-analyze" }.FirstOrDefault(File.Exists);
        if (tool is null) return; // not a systemd machine: nothing to check the unit with
        var info = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        info.ArgumentList.Add("verify");
        info.ArgumentList.Add(Path.Combine(Deploy, "zarnith-server.service"));
        using var process = Process.Start(info)!;
        string errors = process.StandardError.ReadToEnd() + process.StandardOutput.ReadToEnd();
        process.WaitForExit();

        Assert.True(process.ExitCode == 0, errors);
        // verify reports unknown keys and bad values as warnings with exit code 0.
        Assert.DoesNotMatch(@"(?i)unknown|invalid|failed|not executable|ignoring", errors);
    }

    [Fact]
    public void TheSampleConfigStartsAServerWithItsSettingsAndTheCommandLineWins()
    {
        using var group = new ProcessGroup("sample-config");
        // The sample's ports may be taken on this machine: the command line overrides them, as it overrides any file setting.
        var server = group.Start("server", DedicatedServer.Dll, ["--config", Path.Combine(Deploy, "server.json"), "--port", "0", "--metrics-port", "0"]);

        Assert.NotNull(server.WaitForLine(l => l.StartsWith("Zarnith server listening on", StringComparison.Ordinal), TimeSpan.FromSeconds(30)));
        Assert.Contains(server.Lines, l => l.Text.Contains("region eu", StringComparison.Ordinal));
        Assert.Contains(server.Lines, l => l.Text.Contains("\"event\":\"host.limits\"", StringComparison.Ordinal) && l.Text.Contains("\"maxPlayers\":\"32\"", StringComparison.Ordinal));
        Assert.DoesNotContain(server.Lines, l => l.Text.Contains("WARN", StringComparison.Ordinal) || l.Text.Contains("\"level\":\"warn\"", StringComparison.Ordinal));
    }
}
