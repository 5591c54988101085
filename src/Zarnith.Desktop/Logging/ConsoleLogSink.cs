using Zarnith.Engine.Logging;

namespace Zarnith.Desktop.Logging;

/// <summary>
/// Log lines to standard error, so standard output stays free for machine-read results (the autoplay rankings).
/// Debug detail goes to the log file only.
/// </summary>
internal sealed class ConsoleLogSink(LogLine format) : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level != LogLevel.Debug) Console.Error.WriteLine(format.Format(level, message));
    }
}
