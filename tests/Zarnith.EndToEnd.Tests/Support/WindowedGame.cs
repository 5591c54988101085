using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Zarnith.EndToEnd.Tests.Support;

/// <summary>One widget of the F12 list: its kind, its place in the UI tree and its screen rectangle.</summary>
public readonly record struct ShownWidget(string Kind, string Path, int X, int Y, int Width, int Height, bool Interactable)
{
    public (int X, int Y) Centre => (X + Width / 2, Y + Height / 2);

    public bool IsButton => Kind == "UiButton";

    public override string ToString() => $"{Kind} \"{Path}\" at {X},{Y} {Width}x{Height}";
}

/// <summary>
/// The desktop game in a window on an X input display, watched through its log file: the widget list F12 writes,
/// and the line each button click leaves.
/// </summary>
public sealed partial class WindowedGame
{
    private static readonly TimeSpan WindowTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan LogTimeout = TimeSpan.FromSeconds(15);

    private readonly XInput _x;
    private readonly ProcessGroup _group;

    private WindowedGame(XInput x, ProcessGroup group, LiveProcess process, string window, string log, string prefs)
    {
        _x = x;
        _group = group;
        Process = process;
        Window = window;
        LogPath = log;
        PrefsPath = prefs;
    }

    public LiveProcess Process { get; }
    public string Window { get; }
    public string LogPath { get; }
    public string PrefsPath { get; }

    public static WindowedGame Start(XInput x, ProcessGroup group, string label, IEnumerable<string> args)
    {
        string log = group.PathFor($"{label}.log");
        string prefs = group.PathFor($"{label}.prefs.json");
        var all = new List<string>(args) { "--log", log, "--prefs", prefs };
        // Replays of its matches stay in the group's folder.
        var process = group.Start(label, DesktopExe.Path, all,
            new Dictionary<string, string> { ["DISPLAY"] = x.Display.Name, ["XDG_DATA_HOME"] = GameClient.DataHome(group, label) });
        string window = x.WaitForWindow(process.Id, WindowTimeout) ?? throw group.Failure($"{label} opened no window within {WindowTimeout.TotalSeconds:0} s");
        // Without a window manager the keyboard follows the focus set here.
        x.Run("windowfocus", "--sync", window);
        return new WindowedGame(x, group, process, window, log, prefs);
    }

    /// <summary>How many whole lines the log holds now: marks where to look from for what an action leaves.</summary>
    public int LogMark => ReadLog().Length;

    /// <summary>Presses F12 and reads the widget list it writes.</summary>
    public ShownWidget[] Widgets()
    {
        int mark = LogMark;
        _x.Key("F12");
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < LogTimeout)
        {
            var lines = ReadLog();
            for (int i = mark; i < lines.Length; i++)
            {
                var header = WidgetCountLine().Match(lines[i]);
                if (!header.Success) continue;
                int count = int.Parse(header.Groups[1].Value, CultureInfo.InvariantCulture);
                if (lines.Length < i + 1 + count) break; // the rest is still being written
                return lines.Skip(i + 1).Take(count).Select(ParseWidget).ToArray();
            }
            Thread.Sleep(100);
        }
        throw Failure($"no widget list in {LogPath} within {LogTimeout.TotalSeconds:0} s of F12");
    }

    /// <summary>Waits until the F12 list satisfies <paramref name="ready"/> (the server answered, a room opened).</summary>
    public ShownWidget[] WaitForWidgets(Func<ShownWidget[], bool> ready, TimeSpan timeout, string what)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var widgets = Widgets();
            if (ready(widgets)) return widgets;
            if (clock.Elapsed > timeout)
                throw Failure($"{what} did not happen within {timeout.TotalSeconds:0} s; last widgets:\n{string.Join('\n', widgets)}");
            Thread.Sleep(500);
        }
    }

    public void Click(ShownWidget widget) => _x.Click(Window, widget.Centre.X, widget.Centre.Y);

    /// <summary>The buttons clicked (their paths) in the log lines after <paramref name="mark"/>.</summary>
    public string[] ClicksSince(int mark) =>
        ReadLog().Skip(mark).Select(l => ClickLine().Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value).ToArray();

    /// <summary>Waits for <paramref name="count"/> clicks after <paramref name="mark"/> and returns them.</summary>
    public string[] WaitForClicks(int mark, int count)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var clicks = ClicksSince(mark);
            if (clicks.Length >= count) return clicks;
            if (clock.Elapsed > LogTimeout)
                throw Failure($"{count} click(s) expected after the log's line {mark}, {clicks.Length} came: {string.Join(", ", clicks)}");
            Thread.Sleep(100);
        }
    }

    /// <summary>Waits for a log line after <paramref name="mark"/> that matches.</summary>
    public string WaitForLogLine(int mark, Func<string, bool> match, TimeSpan timeout, string what)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (ReadLog().Skip(mark).FirstOrDefault(match) is { } line) return line;
            if (clock.Elapsed > timeout) throw Failure($"{what} was not logged within {timeout.TotalSeconds:0} s");
            Thread.Sleep(100);
        }
    }

    /// <summary>A string value of the preference file, or null while it has none (or is being replaced).</summary>
    public string? StoredString(string key)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(PrefsPath));
            return doc.RootElement.TryGetProperty("strings", out var strings) && strings.TryGetProperty(key, out var value) ? value.GetString() : null;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return null;
        }
    }

    /// <summary>A failure carrying every process's output and the end of this game's log (its debug lines).</summary>
    public Xunit.Sdk.XunitException Failure(string message)
    {
        var log = ReadLog();
        return _group.Failure($"{message}\n--- the end of {LogPath} ---\n{string.Join('\n', log.Skip(Math.Max(0, log.Length - 400)))}");
    }

    private string[] ReadLog()
    {
        if (!File.Exists(LogPath)) return [];
        using var stream = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        string text = new StreamReader(stream).ReadToEnd();
        int end = text.LastIndexOf('\n');
        return end < 0 ? [] : text[..end].Split('\n');
    }

    private ShownWidget ParseWidget(string line)
    {
        var m = WidgetLine().Match(line);
        if (!m.Success) throw Failure($"not a widget line: {line}");
        int N(int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return new ShownWidget(m.Groups[1].Value, m.Groups[2].Value, N(3), N(4), N(5), N(6), !m.Groups[7].Success);
    }

    [GeneratedRegex(@"\[debug\] UI widgets: (\d+)$")]
    private static partial Regex WidgetCountLine();

    [GeneratedRegex(@"\[debug\] UI (\w+) ""(.*)"" at (-?\d+),(-?\d+) (\d+)x(\d+)( \(not interactable\))?$")]
    private static partial Regex WidgetLine();

    [GeneratedRegex(@"\[debug\] UI click on ""(.*)""( \(not interactable\))?$")]
    private static partial Regex ClickLine();
}
