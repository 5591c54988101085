using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Zarnith.EndToEnd.Tests.Support;

/// <summary>
/// An X display for window tests: the session's own when DISPLAY is set, otherwise an Xvfb started on a free
/// display number and stopped when the fixture is disposed. A private one is always an Xvfb of its own.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly bool _private;
    private Process? _xvfb;
    private string? _name;

    public VirtualDisplay()
    {
    }

    private VirtualDisplay(bool @private) => _private = @private;

    /// <summary>An Xvfb of its own even where DISPLAY is set: for tests that move the pointer and type.</summary>
    public static VirtualDisplay Private() => new(@private: true);

    /// <summary>Why a private display cannot be had here, or null when it can.</summary>
    public static string? PrivateUnavailable =>
        !OperatingSystem.IsLinux() ? "window tests run on Linux under X"
        : FindXvfb() is null ? "Xvfb is not installed (apt-get install xvfb)"
        : null;

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? Unavailable =>
        !OperatingSystem.IsLinux() ? "window tests run on Linux under X"
        : Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } ? null
        : FindXvfb() is null ? "DISPLAY is unset and Xvfb is not installed (apt-get install xvfb)"
        : null;

    /// <summary>The display name (":99"), starting Xvfb on first use.</summary>
    public string Name => _name ??= !_private && Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } own ? own : Start();

    public void Dispose()
    {
        if (_xvfb is null) return;
        try
        {
            // Asked to stop, Xvfb removes its lock and socket; killed, it leaves them for the next run to find.
            if (!_xvfb.HasExited) SendSignal(_xvfb.Id, SigTerm);
            if (!_xvfb.WaitForExit(5000)) _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
        finally
        {
            _xvfb.Dispose();
        }
    }

    private string Start()
    {
        string xvfb = FindXvfb() ?? throw new InvalidOperationException("Xvfb is not installed.");
        for (int number = 90 + Environment.ProcessId % 100; number < 400; number++)
        {
            if (InUse(number)) continue;
            var info = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in new[] { $":{number}", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
            var process = Process.Start(info)!;
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < TimeSpan.FromSeconds(10) && !process.HasExited)
            {
                if (File.Exists($"/tmp/.X11-unix/X{number}"))
                {
                    _xvfb = process;
                    return $":{number}";
                }
                process.WaitForExit(50);
            }
            // Lost a race for this number (or Xvfb failed): try the next one.
            if (!process.HasExited) process.Kill();
            process.Dispose();
        }
        throw new InvalidOperationException("Could not start Xvfb on any display number.");
    }

    /// <summary>True while a live X server holds the number; the lock and socket of one that was killed are cleared.</summary>
    private static bool InUse(int number)
    {
        string lockFile = $"/tmp/.X{number}-lock", socket = $"/tmp/.X11-unix/X{number}";
        if (!File.Exists(lockFile)) return File.Exists(socket);
        try
        {
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || Directory.Exists($"/proc/{pid}")) return true;
            File.Delete(lockFile);
            File.Delete(socket);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    private const int SigTerm = 15;

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);

    private static string? FindXvfb() => FindOnPath("Xvfb");

    public static string? FindOnPath(string program)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = System.IO.Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A test that needs an X display; skipped, with the reason, where none can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (VirtualDisplay.Unavailable is { } reason) Skip = reason;
    }
}

/// <summary>A table of cases that need an X display; skipped, with the reason, where none can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (VirtualDisplay.Unavailable is { } reason) Skip = reason;
    }
}
