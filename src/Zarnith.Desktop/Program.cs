using Zarnith.Desktop.Demo;
using Zarnith.Desktop.Hosting;
using Zarnith.Desktop.Launch;
using Zarnith.Desktop.Logging;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Logging;
using Zarnith.Engine.Networking;
using Zarnith.Engine.Storage;

namespace Zarnith.Desktop;

internal static class Program
{
    private const int UsageExitCode = 2;
    private const int RunFailureExitCode = 1;

    public static int Main(string[] args)
    {
        var options = CommandLine.TryParse(args, out string error);
        if (options is null)
        {
            if (error.Length == 0)
            {
                CommandLine.WriteHelp(Console.Out);
                return 0;
            }
            return UsageError(error);
        }

        var log = new EngineLog();
        var format = new LogLine(options.JsonLog);
        log.AddSink(new ConsoleLogSink(format));
        FileLogSink? logFile = null;
        string logPath = options.LogPath ?? FileLogSink.DefaultPath();
        try
        {
            logFile = new FileLogSink(logPath, format);
            log.AddSink(logFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (options.LogPath is not null)
            {
                Console.Error.WriteLine($"Zarnith: cannot write the log file \"{logPath}\": {e.Message}");
                return RunFailureExitCode;
            }
            // The default log is a convenience; a second local instance or a read-only home must not stop the game.
            log.Warning($"No log file this time ({logPath}: {e.Message}).");
        }
        string prefsPath = options.PrefsPath ?? PreferenceStore.DefaultPath();
        var prefs = PreferenceStore.Open(prefsPath, log);
        var settings = SettingsStore.Open(SettingsStore.PathBeside(prefsPath), log);
        var runtime = new GameRuntime(new RuntimeOptions { Log = log, Prefs = prefs, Settings = settings });
        var session = new GameSession(runtime, options);
        using var stopSignals = new StopSignals(session);
        try
        {
            session.Configure(options.Demo ? new DemoBootstrap() : new ZarnithGameBootstrap());
            if (options.Headless)
            {
                session.OpenFirstScene();
                return HeadlessRunner.Run(session, options.Fast);
            }
            using var game = new DesktopGame(session, options);
            game.Run();
            return session.ExitCode;
        }
        catch (LaunchException e)
        {
            return UsageError(e.Message);
        }
        catch (Exception e)
        {
            // One line for the console; the trace goes to the log file (or the console when there is none).
            log.Error($"Zarnith stopped: {e.Message}");
            if (logFile is not null) logFile.Write(LogLevel.Error, e.ToString());
            else Console.Error.WriteLine(e);
            return RunFailureExitCode;
        }
        finally
        {
            // Say goodbye, so the server frees this player's seat now rather than after its silence timeout.
            runtime.GetService<NetworkSession>()?.Disconnect();
            // The server inside the game stops before the log it writes to closes.
            runtime.GetService<ServerEndpoint>()?.Dispose();
            logFile?.Dispose();
        }
    }

    private static int UsageError(string message)
    {
        Console.Error.WriteLine($"Zarnith: {message} See --help.");
        return UsageExitCode;
    }
}
