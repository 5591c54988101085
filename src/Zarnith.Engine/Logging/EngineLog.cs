namespace Zarnith.Engine.Logging;

public enum LogLevel
{
    /// <summary>Detail for a developer (what the UI was clicked on); kept out of the console.</summary>
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>Where log lines go (console, file, a test's capture).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The one logger of a runtime: debug detail, information, warnings and errors, fanned out to its sinks.</summary>
public sealed class EngineLog
{
    private readonly List<ILogSink> _sinks = new();

    public void AddSink(ILogSink sink)
    {
        lock (_sinks) _sinks.Add(sink);
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        lock (_sinks)
            foreach (var sink in _sinks) sink.Write(level, message);
    }
}
