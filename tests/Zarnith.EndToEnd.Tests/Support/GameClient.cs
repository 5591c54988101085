namespace Zarnith.EndToEnd.Tests.Support;

/// <summary>Starts the desktop game as an --autoplay player of a scenario and reads what it reports.</summary>
public static class GameClient
{
    /// <summary>The common command line: autoplay against <paramref name="server"/>, own preference and log files, the given --set overrides.</summary>
    public static List<string> AutoplayArgs(ProcessGroup group, string server, string name, IEnumerable<string> settings)
    {
        var args = new List<string>
        {
            "--autoplay", "--server", server, "--name", name,
            "--prefs", group.PathFor($"{name}.prefs.json"), "--log", group.PathFor($"{name}.log"),
        };
        foreach (string s in settings)
        {
            args.Add("--set");
            args.Add(s);
        }
        return args;
    }

    /// <summary>A headless player; DISPLAY is cleared so nothing can reach for graphics, and its replays stay in the group's folder.</summary>
    public static LiveProcess StartHeadless(ProcessGroup group, string server, string name, IEnumerable<string> settings)
    {
        var args = AutoplayArgs(group, server, name, settings);
        args.Add("--headless");
        return group.Start(name, DesktopExe.Path, args, new Dictionary<string, string> { ["DISPLAY"] = "", ["XDG_DATA_HOME"] = DataHome(group, name) });
    }

    /// <summary>The player's own data folder (its replays are under zarnith/replays).</summary>
    public static string DataHome(ProcessGroup group, string name) => group.PathFor($"{name}.data");

    /// <summary>Waits for the game-over line and parses it; fails with every process's tail when it does not come.</summary>
    public static (MatchResult Result, DateTime At) ExpectResult(ProcessGroup group, LiveProcess client, TimeSpan timeout)
    {
        var line = group.Expect(client, MatchResult.IsResultLine, timeout, "the game-over result line");
        return (MatchResult.Parse(line.Text), line.At);
    }
}
