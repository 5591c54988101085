using Zarnith.Engine.Logging;

namespace Zarnith.Desktop.Logging;

/// <summary>Log lines to standard error, so standard output stays free for machine-read results.</summary>
internal sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        string prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        Console.Error.WriteLine(prefix + message);
    }
}
