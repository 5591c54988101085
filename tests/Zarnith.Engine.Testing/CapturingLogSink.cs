/*
 * Keeps log lines in one list and takes that list's lock for each write, count, clear and read, so
 * a test can query it while other threads log.
 */
using Zarnith.Engine.Logging;

namespace Zarnith.Engine.Testing;

/// <summary>Keeps every line it is given, for tests that check what was reported.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            // Returns a copy, so a caller can enumerate it while later writes change the list.
            lock (_lines) return _lines.ToArray();
        }
    }

    public int Count(LogLevel level)
    {
        lock (_lines) return _lines.Count(l => l.Level == level);
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    public void Write(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }
}
