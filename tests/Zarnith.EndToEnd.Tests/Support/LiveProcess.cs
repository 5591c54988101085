using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Zarnith.EndToEnd.Tests.Support;

/// <summary>One line a process wrote, with when the test read it.</summary>
public readonly record struct OutputLine(DateTime At, bool IsError, string Text);

/// <summary>
/// A running dotnet process whose output is collected line by line as it comes, so a test can wait for what it
/// prints, kill it mid-run, and show the tail of what it wrote when something goes wrong.
/// </summary>
public sealed class LiveProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<OutputLine> _lines = new();
    private readonly object _gate = new();

    private LiveProcess(string label, Process process)
    {
        Label = label;
        _process = process;
    }

    public string Label { get; }
    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;

    public static LiveProcess StartDotnet(string label, string dll, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        info.ArgumentList.Add(dll);
        foreach (string a in args) info.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var (key, value) in environment) info.Environment[key] = value;
        var live = new LiveProcess(label, new Process { StartInfo = info });
        live._process.OutputDataReceived += (_, e) => live.Add(e.Data, isError: false);
        live._process.ErrorDataReceived += (_, e) => live.Add(e.Data, isError: true);
        live._process.Start();
        live._process.BeginOutputReadLine();
        live._process.BeginErrorReadLine();
        return live;
    }

    public OutputLine[] Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public string StdOut => Join(isError: false);
    public string StdErr => Join(isError: true);

    /// <summary>The game's own error lines (native libraries' chatter does not start with the tag).</summary>
    public string[] ErrorLines => Lines.Where(l => l.IsError && l.Text.StartsWith("[error]", StringComparison.Ordinal)).Select(l => l.Text).ToArray();

    /// <summary>
    /// The first line (from either stream) read at or after <paramref name="after"/> that matches, waiting for it;
    /// null when the process exits or time runs out first.
    /// </summary>
    public OutputLine? WaitForLine(Func<string, bool> match, TimeSpan timeout, DateTime after = default)
    {
        var deadline = DateTime.UtcNow + timeout;
        int seen = 0;
        while (true)
        {
            bool exited = _process.HasExited;
            if (exited) _process.WaitForExit(); // the pipes are read to their end
            lock (_gate)
            {
                for (; seen < _lines.Count; seen++)
                    if (_lines[seen].At >= after && match(_lines[seen].Text)) return _lines[seen];
                if (exited || DateTime.UtcNow >= deadline) return null;
                Monitor.Wait(_gate, TimeSpan.FromMilliseconds(200));
            }
        }
    }

    /// <summary>The exit code, or null when the process still runs after the timeout.</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) return null;
        _process.WaitForExit(); // drains the redirected streams
        return _process.ExitCode;
    }

    /// <summary>Ends the process (and anything it started) at once, as a crash or a pulled plug would.</summary>
    public void Kill()
    {
        if (_process.HasExited) return;
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    /// <summary>Asks the process to end, as a service manager or `kill` does (SIGTERM).</summary>
    public void Terminate()
    {
        if (_process.HasExited) return;
        if (Kill(_process.Id, SigTerm) != 0) throw new InvalidOperationException($"kill -TERM {_process.Id} failed (errno {Marshal.GetLastPInvokeError()}).");
    }

    private const int SigTerm = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    public string Tail(int count = 40)
    {
        lock (_gate)
        {
            var text = new StringBuilder($"--- {Label} (pid {_process.Id}, {(_process.HasExited ? $"exit {_process.ExitCode}" : "running")}): last {Math.Min(count, _lines.Count)} of {_lines.Count} lines ---\n");
            for (int i = Math.Max(0, _lines.Count - count); i < _lines.Count; i++)
                text.Append(_lines[i].IsError ? "! " : "  ").AppendLine(_lines[i].Text);
            return text.ToString();
        }
    }

    public void Dispose()
    {
        try
        {
            Kill();
        }
        catch (InvalidOperationException)
        {
            // never started
        }
        _process.Dispose();
    }

    private void Add(string? text, bool isError)
    {
        if (text is null) return;
        lock (_gate)
        {
            _lines.Add(new OutputLine(DateTime.UtcNow, isError, text));
            Monitor.PulseAll(_gate);
        }
    }

    private string Join(bool isError)
    {
        var text = new StringBuilder();
        lock (_gate)
            foreach (var line in _lines)
                if (line.IsError == isError) text.AppendLine(line.Text);
        return text.ToString();
    }
}
