using Zarnith.Engine.Logging;

namespace Zarnith.Desktop.Logging;

/// <summary>Log lines to standard error, so standard output stays free for machine-read results (the autoplay rankings).</summary>
internal sealed class ConsoleLogSink(LogLine format) : ILogSink
{
    public void Write(LogLevel level, string message) => Console.Error.WriteLine(format.Format(level, message));
}
