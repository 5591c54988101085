using Microsoft.Extensions.Logging;

namespace Zarnith.Server.Logging;

/// <summary>The .NET host's own log entries (lifetime, systemd) into the server's one log, component "host".</summary>
public sealed class HostLoggerProvider(ConsoleLog log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new HostLogger(log);

    public void Dispose() { }

    private sealed class HostLogger(ConsoleLog log) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            string level = logLevel switch { LogLevel.Warning => "WARN", >= LogLevel.Error => "ERROR", _ => "INFO" };
            string message = formatter(state, exception);
            // The trace stays out of the log line; type and message say what failed.
            if (exception is not null) message += $" error=\"{exception.GetType().Name}: {exception.Message}\"";
            log.Write(level, "host", "host.message text=\"" + message.Replace('"', '\'') + "\"");
        }
    }
}
