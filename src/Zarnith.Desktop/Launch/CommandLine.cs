/*
 * Turns the argument list into LaunchOptions in two stages: parsers on single options check one
 * value, and a validator on the root command checks combinations. Parsers and validator report
 * through AddError rather than throwing, so TryParse looks only at the error list and builds the
 * record when that list is empty. Each option object is both the declaration and the key its value
 * is read back with, so a new option needs a field, an entry in Build and a line in TryParse.
 * Static initialisation sets all this up once, options first and Root last.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Zarnith.Desktop.Launch;

/// <summary>Reads the command line into <see cref="LaunchOptions"/>; any mistake becomes one line for the user.</summary>
public static class CommandLine
{
    private static readonly Option<(string Host, int Port)?> Server = new("--server")
    {
        Description = "Room server to use; without it 127.0.0.1:5055, started inside the game when none answers",
        HelpName = "HOST:PORT",
        CustomParser = r => ParseEndpoint(r),
    };
    /// <summary>
    /// The value is trimmed before its length is tested, so " ace " becomes "ace" and a name made
    /// only of spaces is an error.
    /// </summary>
    private static readonly Option<string?> Name = new("--name")
    {
        Description = "Player name (stored for the next run)",
        HelpName = "NAME",
        CustomParser = r => r.Tokens[0].Value.Trim() is { Length: > 0 } name ? name : Fail<string?>(r, "--name needs a non-empty name."),
    };
    private static readonly Option<string?> Prefs = new("--prefs") { Description = "Preference file (default: the user's config folder)", HelpName = "FILE" };
    private static readonly Option<bool> Touch = new("--touch") { Description = "On-screen touch controls; the mouse acts as a finger" };
    private static readonly Option<bool> Headless = new("--headless") { Description = "No window, no graphics, no sound" };
    private static readonly Option<bool> Fast = new("--fast") { Description = "With --headless: run frames as fast as possible" };
    private static readonly Option<bool> Autoplay = new("--autoplay") { Description = "Enter quick matchmaking and play by itself" };
    private static readonly Option<string?> Replay = new("--replay")
    {
        Description = "Play a replay file (with --headless: to the end, printing the match's result line)",
        HelpName = "FILE",
    };
    private static readonly Option<bool> Demo = new("--demo") { Description = "Open the host check scene (sprites, text, widgets, sound) instead of the game" };
    /// <summary>
    /// Repeated --set options reach the parser together as one token list, so "--set A.b=1 --set
    /// A.c=2" gives two entries in that order. Only the "=" is checked here; class, field, type and
    /// range are left to the game layer.
    /// </summary>
    private static readonly Option<string[]> Set = new("--set")
    {
        Description = "Override a design value (repeatable); the class, field, type and range are checked",
        HelpName = "Class.field=VALUE",
        CustomParser = r => r.Tokens.Select(t => t.Value.Contains('=') ? t.Value : Fail<string>(r, $"--set expects Class.field=VALUE, got \"{t.Value}\".")).ToArray(),
    };
    private static readonly Option<double?> QuitAfter = new("--quit-after") { Description = "Quit after this many seconds", HelpName = "SECONDS", CustomParser = r => Seconds(r) };
    private static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Save a PNG of the window", HelpName = "FILE" };
    /// <summary>
    /// No default value is declared here: the 1 second named in the help text comes from the
    /// fallback in TryParse, so the two must change together.
    /// </summary>
    private static readonly Option<double?> ScreenshotAfter = new("--screenshot-after")
    {
        Description = "Seconds before the screenshot [default: 1]",
        HelpName = "SECONDS",
        CustomParser = r => Seconds(r),
    };
    private static readonly Option<double?> ScreenshotEvery = new("--screenshot-every")
    {
        Description = "Keep saving, numbered FILE-001.png, FILE-002.png, ... at this interval",
        HelpName = "SECONDS",
        CustomParser = r => PositiveSeconds(r),
    };
    /// <summary>
    /// The default factory gives this option a value even when it is not typed, marked as implicit.
    /// TryParse relies on that mark to tell "--width 1280" from no --width at all, since both yield
    /// 1280.
    /// </summary>
    private static readonly Option<int> Width = new("--width") { Description = "Window width for this run (without it, the Settings screen's)", HelpName = "PIXELS", DefaultValueFactory = _ => LaunchOptions.DefaultWidth, CustomParser = r => Pixels(r) };
    private static readonly Option<int> Height = new("--height") { Description = "Window height for this run (without it, the Settings screen's)", HelpName = "PIXELS", DefaultValueFactory = _ => LaunchOptions.DefaultHeight, CustomParser = r => Pixels(r) };
    private static readonly Option<string?> Log = new("--log") { Description = "Log file (default: ~/.local/state/zarnith/zarnith.log)", HelpName = "FILE" };
    private static readonly Option<string> LogFormat = new("--log-format")
    {
        Description = "Log lines as plain text for a person, or one JSON object per line for a log shipper",
        DefaultValueFactory = _ => "plain",
    };

    /// <summary>
    /// Static fields are initialised in textual order, so this one must stay below the options;
    /// placed above them, Build would find them still null.
    /// </summary>
    private static readonly RootCommand Root = Build();

    private static RootCommand Build()
    {
        // With other values refused during parsing, TryParse can test for "json" alone and take
        // anything else as plain.
        LogFormat.AcceptOnlyFromAmong("plain", "json");
        var root = new RootCommand("Zarnith, a 2D online arena shooter.")
        {
            Server, Name, Prefs, Touch, Headless, Fast, Autoplay, Replay, Demo, Set, QuitAfter, Screenshot, ScreenshotAfter, ScreenshotEvery,
            Width, Height, Log, LogFormat,
        };
        root.Validators.Add(result =>
        {
            // True when the user typed the option. An absent option has no result or, if it has a
            // default, an implicit one; the pattern turns down both.
            bool Given(Option option) => result.GetResult(option) is { Implicit: false };
            if (Given(Fast) && !Given(Headless)) result.AddError("--fast only applies with --headless.");
            if ((Given(ScreenshotAfter) || Given(ScreenshotEvery)) && !Given(Screenshot))
                result.AddError("--screenshot-after and --screenshot-every need --screenshot FILE.");
            // A replay may still run with --headless, which is how its result line is printed
            // without a window.
            if (Given(Replay) && (Given(Autoplay) || Given(Demo))) result.AddError("--replay cannot be combined with --autoplay or --demo.");
            if (Given(Headless) && Given(Screenshot)) result.AddError("--screenshot needs a window; it cannot be combined with --headless.");
        });
        return root;
    }

    /// <summary>Parsed options, or null with <paramref name="error"/> set; --help gives null and an empty error.</summary>
    public static LaunchOptions? TryParse(IReadOnlyList<string> args, out string error)
    {
        var result = Root.Parse(args);
        // Only the first error is passed on, in keeping with the one-line message for the user;
        // the rest are dropped.
        error = result.Errors.Count > 0 ? result.Errors[0].Message : "";
        // This must come before the values are read: a parser that failed has returned a mere
        // default, which must not end up in the options. For help the error is already empty,
        // which is how the caller tells it from a mistake.
        if (result.Errors.Count > 0 || result.Action is HelpAction) return null;
        // Null when --server is absent, which leaves host and port both null; they are never set
        // singly.
        var server = result.GetValue(Server);
        return new LaunchOptions
        {
            ServerHost = server?.Host,
            ServerPort = server?.Port,
            Name = result.GetValue(Name),
            PrefsPath = result.GetValue(Prefs),
            Touch = result.GetValue(Touch),
            Headless = result.GetValue(Headless),
            Fast = result.GetValue(Fast),
            Autoplay = result.GetValue(Autoplay),
            ReplayPath = result.GetValue(Replay),
            Demo = result.GetValue(Demo),
            Settings = result.GetValue(Set) ?? [],
            QuitAfterSeconds = result.GetValue(QuitAfter),
            ScreenshotPath = result.GetValue(Screenshot),
            ScreenshotAfterSeconds = result.GetValue(ScreenshotAfter) ?? 1.0,
            ScreenshotEverySeconds = result.GetValue(ScreenshotEvery),
            Width = result.GetValue(Width),
            Height = result.GetValue(Height),
            WindowSizeGiven = result.GetResult(Width) is { Implicit: false } || result.GetResult(Height) is { Implicit: false },
            LogPath = result.GetValue(Log),
            JsonLog = result.GetValue(LogFormat) == "json",
        };
    }

    /// <summary>The generated help: every option with its default.</summary>
    public static void WriteHelp(TextWriter output) => Root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = output });

    /// <summary>
    /// Splits HOST:PORT and returns null with an error on bad input. "localhost:5055" gives
    /// ("localhost", 5055), while ":5055" and "localhost:" are refused because one side is empty.
    /// </summary>
    private static (string Host, int Port)? ParseEndpoint(ArgumentResult r)
    {
        string text = r.Tokens[0].Value;
        // The last colon is the separator because an IPv6 host contains colons itself: in
        // "[::1]:5055" it is the one at index 5.
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) return Fail<(string, int)?>(r, $"--server expects HOST:PORT, got \"{text}\".");
        string host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1]; // [::1]:5055
        // NumberStyles.None admits digits only, so "+80", "-1" and " 80" fail to parse, and the
        // invariant culture keeps the result the same on every machine.
        if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port < 1 || port > 65535)
            return Fail<(string, int)?>(r, $"--server port must be 1-65535, got \"{text[(colon + 1)..]}\".");
        return (host, port);
    }

    /// <summary>
    /// Accepts zero, fractions and exponents with a point as decimal separator, whatever the
    /// system's locale: "0.5" and "1e3" pass. The finite test is needed beside the sign test
    /// because NaN is not less than zero and would slip through.
    /// </summary>
    private static double? Seconds(ArgumentResult r)
    {
        string text = r.Tokens[0].Value;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s < 0)
            return Fail<double?>(r, $"{OptionName(r)} expects a number of seconds, got \"{text}\".");
        return s;
    }

    private static double? PositiveSeconds(ArgumentResult r)
    {
        double? s = Seconds(r);
        // When Seconds has already failed, s is null and null == 0 is false, so the null passes
        // through without a second error. Only a valid zero gets the message here.
        return s == 0 ? Fail<double?>(r, $"{OptionName(r)} expects a positive number of seconds, got \"{r.Tokens[0].Value}\".") : s;
    }

    /// <summary>
    /// Both limits are inclusive: 64 and 16384 pass, 63 and 16385 do not. After an error the
    /// returned 0 is only a filler.
    /// </summary>
    private static int Pixels(ArgumentResult r)
    {
        string text = r.Tokens[0].Value;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int px) || px < 64 || px > 16384)
            return Fail<int>(r, $"{OptionName(r)} expects a size in pixels (64-16384), got \"{text}\".");
        return px;
    }

    /// <summary>
    /// Lets one parser serve several options and still name the one at fault, such as --quit-after
    /// or --screenshot-after.
    /// </summary>
    private static string OptionName(ArgumentResult r) => (r.Parent as OptionResult)?.Option.Name ?? "the option";

    /// <summary>
    /// Records the error and returns a default so that a parser can fail within a single
    /// expression. The recorded error, not the returned value, is what makes TryParse give up.
    /// </summary>
    private static T Fail<T>(ArgumentResult r, string message)
    {
        r.AddError(message);
        return default!;
    }
}
