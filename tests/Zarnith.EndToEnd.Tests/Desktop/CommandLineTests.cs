/*
 * Checks how CommandLine.TryParse turns an argument array into launch options, and what it reports
 * when it refuses one. The accepting tests read the returned options, while the refusing cases
 * expect null together with a message in the out parameter. Null by itself does not mean a
 * mistake: --help also returns null but leaves the error empty, so a caller has to look at both.
 * The parser is called directly in memory, with no process or window started and no state shared
 * between tests.
 */
using Zarnith.Desktop.Launch;

namespace Zarnith.EndToEnd.Tests.Desktop;

public sealed class CommandLineTests
{
    [Fact]
    public void EveryOptionLandsInTheLaunchOptions()
    {
        var options = CommandLine.TryParse(new[]
        {
            "--server", "play.example.org:5055", "--name", " Ada ", "--prefs", "p.json", "--touch", "--autoplay",
            "--set", "GameManager.gameLength=20", "--set", "Connector.requiredPlayers=2", "--quit-after", "12.5",
            "--screenshot", "s.png", "--screenshot-after", "3", "--width", "800", "--height", "600", "--log", "z.log",
        }, out string error);

        Assert.NotNull(options);
        Assert.Equal("", error);
        // One HOST:PORT argument is stored as two separate options.
        Assert.Equal(("play.example.org", 5055), (options.ServerHost, options.ServerPort));
        // The argument was " Ada " with a space on each side, so this also requires the name to be
        // trimmed.
        Assert.Equal("Ada", options.Name);
        Assert.Equal("p.json", options.PrefsPath);
        Assert.True(options.Touch && options.Autoplay && !options.Headless && !options.Demo);
        // A repeated --set adds to the list in command-line order and does not replace the earlier
        // one.
        Assert.Equal(new[] { "GameManager.gameLength=20", "Connector.requiredPlayers=2" }, options.Settings);
        Assert.Equal(12.5, options.QuitAfterSeconds);
        Assert.Equal(("s.png", 3.0), (options.ScreenshotPath, options.ScreenshotAfterSeconds));
        Assert.Equal((800, 600, true), (options.Width, options.Height, options.WindowSizeGiven));
        Assert.Equal("z.log", options.LogPath);
        Assert.False(options.JsonLog);
    }

    [Fact]
    public void NoOptionsGiveAPlain1280x720WindowOnTheLocalServer()
    {
        var options = CommandLine.TryParse(Array.Empty<string>(), out _);

        Assert.NotNull(options);
        Assert.Null(options.ServerHost);
        Assert.Null(options.QuitAfterSeconds);
        Assert.Null(options.ReplayPath);
        Assert.Empty(options.Settings);
        // The size is filled in even when nobody asked for it; WindowSizeGiven is what tells this
        // default from an explicit --width and --height.
        Assert.Equal((1280, 720, false), (options.Width, options.Height, options.WindowSizeGiven));
    }

    [Fact]
    public void AReplayPlaysHeadlessAndFast()
    {
        var options = CommandLine.TryParse(["--replay", "m.zrp", "--headless", "--fast"], out _);

        Assert.Equal(("m.zrp", true, true), (options!.ReplayPath, options.Headless, options.Fast));
    }

    /// <summary>
    /// An IPv6 host holds colons itself, so [::1]:7000 has to split before 7000, and the host loses
    /// its brackets. Port 1 is the lowest one accepted.
    /// </summary>
    [Theory]
    [InlineData("[::1]:7000", "::1", 7000)]
    [InlineData("127.0.0.1:1", "127.0.0.1", 1)]
    public void ServerAddressesSplitAtTheLastColon(string endpoint, string host, int port)
    {
        var options = CommandLine.TryParse(new[] { "--server", endpoint }, out _);

        Assert.Equal((host, port), (options!.ServerHost, options.ServerPort));
    }

    [Theory]
    [InlineData("--bogus", "Unrecognized command or argument '--bogus'")]
    [InlineData("--name", "Required argument missing for option: '--name'")]
    [InlineData("--name|  ", "--name needs a non-empty name")]
    [InlineData("--server host", "--server expects HOST:PORT")]
    [InlineData("--server host:0", "port must be 1-65535")]
    [InlineData("--server host:70000", "port must be 1-65535")]
    [InlineData("--server :5055", "--server expects HOST:PORT")]
    [InlineData("--quit-after|-1", "--quit-after expects a number of seconds")]
    [InlineData("--quit-after|NaN", "--quit-after expects a number of seconds")]
    [InlineData("--screenshot-after|2", "need --screenshot FILE")]
    [InlineData("--screenshot-every|2", "need --screenshot FILE")]
    [InlineData("--screenshot|a.png|--screenshot-every|0", "--screenshot-every expects a positive number of seconds")]
    [InlineData("--headless|--screenshot|a.png", "cannot be combined with --headless")]
    [InlineData("--fast", "--fast only applies with --headless")]
    [InlineData("--replay|r.zrp|--autoplay", "--replay cannot be combined with --autoplay or --demo")]
    [InlineData("--replay", "Required argument missing for option: '--replay'")]
    [InlineData("--set|GameManager.gameLength", "--set expects Class.field=VALUE")]
    [InlineData("--width|10", "--width expects a size in pixels")]
    [InlineData("--height|abc", "--height expects a size in pixels (64-16384), got \"abc\"")]
    [InlineData("--log-format|xml", "xml")]
    public void MistakesAreRefusedWithAMessage(string args, string message)
    {
        // A case containing a bar is split there, others at spaces. That lets "--name|  " pass two
        // blanks as one argument, which a split at spaces would turn into several empty ones.
        var options = CommandLine.TryParse(args.Split(args.Contains('|') ? '|' : ' '), out string error);

        Assert.Null(options);
        // Only a fragment has to match, so the rest of a message can be reworded without touching
        // these cases.
        Assert.Contains(message, error);
    }

    [Fact]
    public void HelpIsNotAnErrorAndListsEveryOptionWithItsDefault()
    {
        Assert.Null(CommandLine.TryParse(new[] { "--help" }, out string error));
        Assert.Equal("", error);
        var help = new StringWriter();
        CommandLine.WriteHelp(help);
        // The space appended to each name stops a longer option from standing in for a shorter
        // one: "--log " is not found in "--log-format", nor "--screenshot " in
        // "--screenshot-after".
        foreach (string option in new[] { "--server", "--name", "--prefs", "--touch", "--headless", "--fast", "--autoplay", "--replay", "--demo", "--set",
                     "--quit-after", "--screenshot", "--screenshot-after", "--screenshot-every", "--width", "--height", "--log", "--log-format" })
            Assert.Contains(option + " ", help.ToString());
        Assert.Contains("[default: 1280]", help.ToString());
        Assert.Contains("[default: plain]", help.ToString());
    }
}
