using System.Globalization;

namespace Zarnith.Desktop.Launch;

/// <summary>Reads the command line into <see cref="LaunchOptions"/>; any mistake becomes a message for the user.</summary>
public static class CommandLine
{
    public const string Usage = """
        Usage: Zarnith.Desktop [options]
          --server HOST:PORT         room server to use (default: local, started in-process if none answers)
          --name NAME                player name
          --prefs FILE               preference file (default: the user's config folder)
          --touch                    on-screen touch controls; the mouse acts as a finger
          --headless                 no window, no graphics, no sound
          --fast                     with --headless: run frames as fast as possible
          --autoplay                 enter quick matchmaking and play by itself
          --demo                     open the host check scene (sprites, text, widgets, sound) instead of the game
          --set Class.field=VALUE    override a design value (repeatable)
          --quit-after SECONDS       quit after this many seconds
          --screenshot FILE          save a PNG of the window (after --screenshot-after seconds, default 1)
          --screenshot-after SECONDS
          --screenshot-every SECONDS  keep saving, numbered FILE-001.png, FILE-002.png, ... at this interval
          --width PIXELS, --height PIXELS   window size (default 1280x720)
          --log FILE                 log file (default: ~/.local/state/zarnith/zarnith.log)
          --help                     show this text
        """;

    /// <summary>Parsed options, or null with <paramref name="error"/> set; --help gives null and an empty error.</summary>
    public static LaunchOptions? TryParse(IReadOnlyList<string> args, out string error)
    {
        error = "";
        var options = new LaunchOptions();
        var settings = new List<string>();
        bool screenshotAfterGiven = false;
        try
        {
            for (int i = 0; i < args.Count; i++)
            {
                string arg = args[i];
                switch (arg)
                {
                    case "--help" or "-h":
                        return null;
                    case "--server":
                        var (host, port) = ParseEndpoint(Value(args, ref i));
                        options = options with { ServerHost = host, ServerPort = port };
                        break;
                    case "--name":
                        string name = Value(args, ref i).Trim();
                        if (name.Length == 0) throw new FormatException("--name needs a non-empty name.");
                        options = options with { Name = name };
                        break;
                    case "--prefs":
                        options = options with { PrefsPath = Value(args, ref i) };
                        break;
                    case "--touch":
                        options = options with { Touch = true };
                        break;
                    case "--headless":
                        options = options with { Headless = true };
                        break;
                    case "--fast":
                        options = options with { Fast = true };
                        break;
                    case "--autoplay":
                        options = options with { Autoplay = true };
                        break;
                    case "--demo":
                        options = options with { Demo = true };
                        break;
                    case "--set":
                        string assignment = Value(args, ref i);
                        if (!assignment.Contains('=')) throw new FormatException($"--set expects Class.field=VALUE, got \"{assignment}\".");
                        settings.Add(assignment);
                        break;
                    case "--quit-after":
                        options = options with { QuitAfterSeconds = Seconds(arg, Value(args, ref i)) };
                        break;
                    case "--screenshot":
                        options = options with { ScreenshotPath = Value(args, ref i) };
                        break;
                    case "--screenshot-after":
                        options = options with { ScreenshotAfterSeconds = Seconds(arg, Value(args, ref i)) };
                        screenshotAfterGiven = true;
                        break;
                    case "--screenshot-every":
                        double every = Seconds(arg, Value(args, ref i));
                        if (every <= 0) throw new FormatException($"--screenshot-every expects a positive number of seconds, got \"{args[i]}\".");
                        options = options with { ScreenshotEverySeconds = every };
                        screenshotAfterGiven = true;
                        break;
                    case "--width":
                        options = options with { Width = Pixels(arg, Value(args, ref i)) };
                        break;
                    case "--height":
                        options = options with { Height = Pixels(arg, Value(args, ref i)) };
                        break;
                    case "--log":
                        options = options with { LogPath = Value(args, ref i) };
                        break;
                    default:
                        throw new FormatException($"Unknown option \"{arg}\".");
                }
            }
            if (options.Fast && !options.Headless) throw new FormatException("--fast only applies with --headless.");
            if (screenshotAfterGiven && options.ScreenshotPath is null) throw new FormatException("--screenshot-after and --screenshot-every need --screenshot FILE.");
            if (options.Headless && options.ScreenshotPath is not null) throw new FormatException("--screenshot needs a window; it cannot be combined with --headless.");
        }
        catch (FormatException e)
        {
            error = e.Message;
            return null;
        }
        return options with { Settings = settings };
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count) throw new FormatException($"{args[i]} needs a value.");
        return args[++i];
    }

    private static (string Host, int Port) ParseEndpoint(string text)
    {
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) throw new FormatException($"--server expects HOST:PORT, got \"{text}\".");
        string host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1]; // [::1]:5055
        if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port < 1 || port > 65535)
            throw new FormatException($"--server port must be 1-65535, got \"{text[(colon + 1)..]}\".");
        return (host, port);
    }

    private static double Seconds(string option, string text)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s < 0)
            throw new FormatException($"{option} expects a number of seconds, got \"{text}\".");
        return s;
    }

    private static int Pixels(string option, string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int px) || px < 64 || px > 16384)
            throw new FormatException($"{option} expects a size in pixels (64-16384), got \"{text}\".");
        return px;
    }
}
