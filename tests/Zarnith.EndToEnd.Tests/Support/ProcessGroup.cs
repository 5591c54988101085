using Xunit.Sdk;

namespace Zarnith.EndToEnd.Tests.Support;

/// <summary>
/// The processes of one end-to-end scenario: started together, waited on with bounded waits whose failure shows
/// every process's output tail, and all killed when the scenario ends.
/// </summary>
public sealed class ProcessGroup : IDisposable
{
    private readonly List<LiveProcess> _processes = new();

    public ProcessGroup(string name) => Directory = System.IO.Directory.CreateTempSubdirectory($"zarnith-e2e-{name}-").FullName;

    /// <summary>A scratch folder for the scenario's files (preferences, logs, screenshots); removed at the end.</summary>
    public string Directory { get; }

    public string PathFor(string file) => System.IO.Path.Combine(Directory, file);

    public LiveProcess Start(string label, string dll, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var process = LiveProcess.StartDotnet(label, dll, args, environment);
        lock (_processes) _processes.Add(process);
        return process;
    }

    /// <summary>Waits for a line of <paramref name="process"/>; fails with every process's tail when it does not come.</summary>
    public OutputLine Expect(LiveProcess process, Func<string, bool> match, TimeSpan timeout, string what, DateTime after = default) =>
        process.WaitForLine(match, timeout, after) ?? throw Failure($"{process.Label}: {what} did not happen within {timeout.TotalSeconds:0} s" +
            (process.HasExited ? " (the process exited)" : ""));

    /// <summary>Waits for the process to end on its own; fails with every process's tail when it does not.</summary>
    public int ExpectExit(LiveProcess process, TimeSpan timeout) =>
        process.WaitForExit(timeout) ?? throw Failure($"{process.Label} still ran after {timeout.TotalSeconds:0} s");

    /// <summary>A test failure whose message carries what every process of the scenario wrote last.</summary>
    public XunitException Failure(string message)
    {
        var text = new System.Text.StringBuilder(message).AppendLine();
        lock (_processes)
            foreach (var p in _processes) text.AppendLine().Append(p.Tail());
        return new XunitException(text.ToString());
    }

    public void Assert(bool condition, string message)
    {
        if (!condition) throw Failure(message);
    }

    public void Dispose()
    {
        lock (_processes)
            foreach (var p in _processes) p.Dispose();
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
            // a process still closing a file: the temp folder is swept by the system
        }
    }
}
