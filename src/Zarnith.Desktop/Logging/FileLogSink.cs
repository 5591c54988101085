using System.Globalization;
using Zarnith.Engine.Logging;
using Zarnith.Engine.UI;

namespace Zarnith.Desktop.Logging;

/// <summary>
/// Log lines with a UTC time stamp to a file (--log), replaced at each start and flushed line by line so a
/// crash loses nothing.
/// </summary>
internal sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(path, append: false) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message)
    {
        lock (_writer)
            _writer.WriteLine(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + LogLine.Prefix(level) + RichText.Strip(message));
    }

    public void Dispose()
    {
        lock (_writer) _writer.Dispose();
    }
}
