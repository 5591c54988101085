using Zarnith.EndToEnd.Tests.Support;

namespace Zarnith.EndToEnd.Tests.Desktop;

/// <summary>The desktop executable without a window (its answers to bad input: Operator/BadInputTests).</summary>
public sealed class HeadlessRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zarnith-e2e-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("--demo")]
    [InlineData("--server 127.0.0.1:{port} --name Ada_E2E")] // the game, with no server answering
    public void HeadlessRunQuitsAfterTheTimeAskedWithExitCodeZero(string mode)
    {
        string prefs = Path.Combine(_dir, "prefs.json");
        var args = new List<string> { "--headless", "--quit-after", "2", "--prefs", prefs };
        args.AddRange(mode.Replace("{port}", FreePort.Udp().ToString()).Split(' '));
        // No DISPLAY on purpose: a headless run must not touch graphics.
        var run = ProcessRun.Dotnet(DesktopExe.Path, args, TimeSpan.FromSeconds(60), new Dictionary<string, string> { ["DISPLAY"] = "" });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Quitting after 2 s", run.StdErr);
        if (mode.Contains("--name"))
            Assert.Contains("Ada_E2E", File.ReadAllText(prefs)); // the name reached the game and its preference file
        Assert.DoesNotMatch(@"(?m)^\[error\]", run.StdErr); // the game's own error lines, not native libraries' chatter
    }
}
