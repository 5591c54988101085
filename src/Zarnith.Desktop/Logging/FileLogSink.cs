using System.Globalization;
using Zarnith.Engine.Logging;

namespace Zarnith.Desktop.Logging;

/// <summary>
/// Log lines with a UTC time stamp to a file (--log, else <see cref="DefaultPath"/>), replaced at each start and
/// flushed line by line so a crash loses nothing.
/// </summary>
internal sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly LogLine _format;

    /// <summary>$XDG_STATE_HOME/zarnith/zarnith.log, else ~/.local/state/zarnith/zarnith.log.</summary>
    public static string DefaultPath()
    {
        string? state = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        if (string.IsNullOrEmpty(state))
            state = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state");
        return Path.Combine(state, "zarnith", "zarnith.log");
    }

    public FileLogSink(string path, LogLine format)
    {
        _format = format;
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        // Shared so two local instances do not lock each other out; each one's lines stay whole.
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _writer = new StreamWriter(stream) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message)
    {
        lock (_writer)
            _writer.WriteLine(_format.IsJson
                ? _format.Format(level, message)
                : DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + _format.Format(level, message));
    }

    public void Dispose()
    {
        lock (_writer) _writer.Dispose();
    }
}
