/*
 * Each case copies the built game into a temporary directory, damages one file under the copy's
 * Assets and runs that copy headless until it exits. The exit code, the console's error lines and
 * the log file are then checked against the fault that was planted. Working on a copy keeps the
 * build output, which other tests also start, intact.
 */
using Zarnith.EndToEnd.Tests.Support;

namespace Zarnith.EndToEnd.Tests.Desktop;

/// <summary>The desktop executable started on a damaged copy of its data: one line on the console, the trace in the log, a failing exit code.</summary>
public sealed class DamagedDataTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every theory case, so each one gets its own directory and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("zarnith-e2e-data-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("Data/weapons.json", "{", "{ nope", "not valid JSON at line 1, column 3")]
    [InlineData("Data/connector.json", null, null, "the file is missing")]
    [InlineData("Data/settings.json", "\"gameLength\": 150", "\"gameLength\": \"soon\"", "GameManager.gameLength: cannot read \"soon\" as Int32")]
    [InlineData("Maps/tiles.tsj", "\"tilewidth\": 16", "\"tilewidth\": 32", "do not fit an image")]
    public void ADamagedDataFileStopsTheGameWithOneLineNamingIt(string file, string? find, string? replace, string fault)
    {
        string game = CopyOfTheGame();
        string path = Path.Combine(game, "Assets", file);
        if (find is null) File.Delete(path);
        else File.WriteAllText(path, File.ReadAllText(path).Replace(find, replace));
        string log = Path.Combine(_dir, "game.log");

        // Nothing needs to answer on the free port. --quit-after ends a run that overlooks the
        // damage, and the exit code check then catches it.
        var run = ProcessRun.Dotnet(Path.Combine(game, "Zarnith.Desktop.dll"),
            ["--headless", "--quit-after", "5", "--server", $"127.0.0.1:{FreePort.Udp()}", "--prefs", Path.Combine(_dir, "prefs.json"), "--log", log],
            TimeSpan.FromSeconds(60), new Dictionary<string, string> { ["DISPLAY"] = "" });

        Assert.True(run.ExitCode == 1, run.ToString());
        var lines = run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var errors = lines.Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToArray();
        Assert.True(errors.Length == 1, run.ToString());
        // The message has to name the full path inside the copy, which also shows that the copy's
        // Assets were read and not the build's.
        Assert.Contains(path + ": ", errors[0]);
        Assert.Contains(fault, errors[0]);
        // Stack trace lines start with "at " once their indentation is trimmed; none may reach the
        // console.
        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        // The trace is kept for whoever looks into it.
        Assert.Contains(File.ReadAllLines(log), l => l.TrimStart().StartsWith("at Zarnith.", StringComparison.Ordinal));
    }

    /// <summary>The built game with its own Assets folder to damage; the native libraries are shared, read-only.</summary>
    private string CopyOfTheGame()
    {
        string from = AppContext.BaseDirectory;
        string to = Path.Combine(_dir, "game");
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        // The whole directory tree is made first, because File.Copy does not create missing parent
        // directories.
        foreach (string dir in Directory.GetDirectories(Path.Combine(from, "Assets"), "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (string file in Directory.GetFiles(Path.Combine(from, "Assets"), "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        string runtimes = Path.Combine(from, "runtimes");
        // The recursive delete in Dispose removes this link without following it, so the shared
        // libraries survive.
        if (Directory.Exists(runtimes)) Directory.CreateSymbolicLink(Path.Combine(to, "runtimes"), runtimes);
        return to;
    }
}
