using Zarnith.Engine.Logging;
using Zarnith.Engine.UI;

namespace Zarnith.Desktop.Logging;

/// <summary>
/// Log lines to standard error without their rich-text colour tags, so standard output stays free for
/// machine-read results (the autoplay rankings). Debug detail goes to the log file only.
/// </summary>
internal sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level != LogLevel.Debug) Console.Error.WriteLine(LogLine.Prefix(level) + RichText.Strip(message));
    }
}
