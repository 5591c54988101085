using System.Diagnostics;

namespace Zarnith.EndToEnd.Tests.Support;

/// <summary>
/// Real X input through xdotool (XTEST) on a display of its own: a click or a key is one press and release sent
/// together, as a quick tap is.
/// </summary>
public sealed class XInput : IDisposable
{
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(20);

    /// <summary>Why X input tests cannot run here, or null when they can.</summary>
    public static string? Unavailable =>
        VirtualDisplay.PrivateUnavailable
        ?? (VirtualDisplay.FindOnPath("xdotool") is null ? "xdotool is not installed (apt-get install xdotool)" : null);

    public VirtualDisplay Display { get; } = VirtualDisplay.Private();

    public void Dispose() => Display.Dispose();

    /// <summary>Runs xdotool with the arguments; its output, or a failure naming the command and what it wrote.</summary>
    public string Run(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DISPLAY"] = Display.Name;
        foreach (string a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(CallTimeout))
        {
            process.Kill();
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} did not finish in {CallTimeout.TotalSeconds:0} s");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({process.ExitCode}): {stderr.Result}");
        return stdout.Result;
    }

    /// <summary>The id of the visible window the process with <paramref name="pid"/> opened, waiting for it.</summary>
    public string? WaitForWindow(int pid, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            try
            {
                string found = Run("search", "--onlyvisible", "--pid", pid.ToString()).Trim();
                if (found.Length > 0) return found.Split('\n')[0];
            }
            catch (InvalidOperationException)
            {
                // nothing matched yet: xdotool search fails when it finds no window
            }
            Thread.Sleep(200);
        }
        return null;
    }

    /// <summary>A left click at a point of the window (window pixels).</summary>
    public void Click(string window, int x, int y) => Run("mousemove", "--window", window, x.ToString(), y.ToString(), "click", "1");

    /// <summary>Taps each key in turn ("ctrl+a", "BackSpace", "Return"); they go to the window with the keyboard focus.</summary>
    public void Key(params string[] keys) => Run(["key", .. keys]);

    public void Type(string text) => Run("type", "--delay", "20", text);
}

/// <summary>A test that drives a window with real X input; skipped, with the reason, where Xvfb or xdotool is missing.</summary>
public sealed class XInputFactAttribute : FactAttribute
{
    public XInputFactAttribute()
    {
        if (XInput.Unavailable is { } reason) Skip = reason;
    }
}
