using Zarnith.EndToEnd.Tests.Support;
using Zarnith.Engine.Input;
using Zarnith.Engine.Logging;
using Zarnith.Engine.Storage;

namespace Zarnith.EndToEnd.Tests.Desktop;

/// <summary>
/// The real desktop game in a window driven by real X input (xdotool): each click and key is a press and release
/// sent together, as a quick tap is, so what the host does with taps between two frames is exercised. What the
/// game did is read from its log file: the widget list F12 writes and the line every button click leaves.
/// </summary>
[Collection(WindowInputCollection.Name)]
public sealed class WindowInputTests : IClassFixture<XInput>
{
    private const string Menu = "Menu Canvas";
    private const string ChooseCharacter = Menu + "/Play Panel/Choose Character";
    private const string FindMatch = Menu + "/Play Panel/Find Match";
    private const string CustomMatch = Menu + "/Play Panel/Custom Match";
    private const string Hats = Menu + "/Hats";
    private const string Quit = Menu + "/Quit";
    private const string Settings = Menu + "/Settings";
    private const string SettingsScreen = Menu + "/Settings Screen";
    private const string Replays = Menu + "/Replays Button";
    private const string Browser = Menu + "/Custom Games";
    private const string Create = Browser + "/Create Game/Create";
    private const string Room = Menu + "/Custom Game Room";
    private const string Start = Room + "/Room/Start";
    private const string Leave = Room + "/Room/Leave";
    private const string Send = Room + "/Chat/Send";
    private const string ChatField = Room + "/Chat/Message";

    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan ScreenTimeout = TimeSpan.FromSeconds(30);

    private readonly XInput _x;

    public WindowInputTests(XInput x) => _x = x;

    [XInputFact]
    public void ANameTypedInTapsWithTheEditingKeysIsStored()
    {
        using var group = new ProcessGroup("name");
        var game = WindowedGame.Start(_x, group, "typist", ["--server", $"127.0.0.1:{FreePort.Udp()}"]);
        var field = game.WaitForWidgets(w => w.Any(IsNameField), ScreenTimeout, "the name field showing").Single(IsNameField);

        game.Click(field);
        _x.Key("ctrl+a");          // replaces the name made up at the first start
        _x.Type("obinx");
        _x.Key("BackSpace", "Home");
        _x.Type("R");
        _x.Key("End");
        _x.Type("s");
        _x.Key("Return");          // ends the edit, which stores the name

        string? stored = null;
        var deadline = DateTime.UtcNow + ScreenTimeout;
        while (DateTime.UtcNow < deadline && (stored = game.StoredString("name")) != "Robins") Thread.Sleep(100);
        if (stored != "Robins") throw game.Failure($"the stored name is \"{stored}\", not \"Robins\"");

        static bool IsNameField(ShownWidget w) => w.Kind == "UiInputField" && w.Path == Menu + "/Play Panel/Player Name";
    }

    [XInputFact]
    public void EachMainMenuButtonTakesItsOwnClickAndEveryOverlayCoversTheMenu()
    {
        using var group = new ProcessGroup("menu");
        var server = DedicatedServer.Start(group);
        // No bots join, so the finding-match overlay stays up until cancelled.
        var game = WindowedGame.Start(_x, group, "menu", ["--server", server.Address, "--set", "Connector.startCreatingBotsAfter=600"]);
        var menu = Connected(game);
        var buttons = menu.Where(w => w.IsButton).ToArray();
        AssertSameSet([ChooseCharacter, CustomMatch, FindMatch, Hats, Quit, Settings, Replays], buttons.Select(b => b.Path));

        // Each opener, the overlay it opens, and the overlay's own way out (the finding-match one once in a room).
        foreach (var (opener, overlay, close) in new[]
        {
            (ChooseCharacter, Menu + "/Character Selection", Menu + "/Character Selection/Panel/Close"),
            (Hats, Menu + "/Hat Customizer", Menu + "/Hat Customizer/Panel/Back"),
            (Settings, SettingsScreen, SettingsScreen + "/Panel/Back"),
            (Replays, Menu + "/Replays", Menu + "/Replays/Panel/Back"),
            (FindMatch, Menu + "/Finding Match", Menu + "/Finding Match/Panel/Cancel"),
        })
        {
            ClickExpectingOwnClick(game, buttons.Single(b => b.Path == opener));
            var shown = game.WaitForWidgets(w => w.Any(x => x.Path == close), ScreenTimeout, $"{overlay} opening with {close}");
            ProbeCoveredButtons(game, shown, overlay, buttons, shown.Single(w => w.Path == close));
            game.WaitForWidgets(w => !w.Any(x => Under(x, overlay)), ScreenTimeout, $"{overlay} closing");
        }

        ClickExpectingOwnClick(game, buttons.Single(b => b.Path == Quit));
        group.Assert(group.ExpectExit(game.Process, ScreenTimeout) == 0, "the game did not quit cleanly on Quit");
    }

    [XInputFact]
    public void ACustomRoomTakesAChatLineSentWithReturnAndItsButtonsTheirOwnClicks()
    {
        using var group = new ProcessGroup("room");
        var server = DedicatedServer.Start(group);
        var game = WindowedGame.Start(_x, group, "host", ["--server", server.Address, "--name", "Tester"]);
        var menu = Connected(game);
        ClickExpectingOwnClick(game, menu.Single(b => b.Path == CustomMatch));
        var browser = game.WaitForWidgets(w => w.Any(x => x.Path == Create), ScreenTimeout, "the room browser opening");
        ClickExpectingOwnClick(game, browser.Single(b => b.Path == Create));
        // The room view, once its chat is connected (Send becomes usable).
        var room = game.WaitForWidgets(w => w.Any(x => x.Path == Send && x.Interactable), ScreenTimeout, "the room view with its chat connected");
        AssertSameSet([Leave, Send, Start], room.Where(w => w.IsButton && Under(w, Room)).Select(w => w.Path));

        int mark = game.LogMark;
        game.Click(room.Single(w => w.Path == ChatField));
        _x.Type("hello roomz");
        _x.Key("BackSpace", "Return");
        game.WaitForLogLine(mark, l => l.EndsWith("[debug] Chat line from \"Tester\": hello room", StringComparison.Ordinal), ScreenTimeout,
            "the chat line coming back from the chat service");

        ClickExpectingOwnClick(game, room.Single(w => w.Path == Send));
        var behind = room.Where(w => w.IsButton && !Under(w, Room)).ToArray(); // the menu's and the browser's
        ProbeCoveredButtons(game, room, Room, behind, room.Single(w => w.Path == Leave));

        // A room made again has its Start reachable too.
        browser = game.WaitForWidgets(w => !w.Any(x => Under(x, Room)), ScreenTimeout, "the room view closing");
        ClickExpectingOwnClick(game, browser.Single(b => b.Path == Create));
        room = game.WaitForWidgets(w => w.Any(x => x.Path == Start && x.Interactable), ScreenTimeout, "the room view opening again");
        ClickExpectingOwnClick(game, room.Single(w => w.Path == Start));
    }

    [XInputFact]
    public void TheSettingsScreenBindsTheKeyPressedInTheWindowWarnsOfASharedOneAndEscapeCancels()
    {
        using var group = new ProcessGroup("settings");
        var game = WindowedGame.Start(_x, group, "rebinder", ["--server", $"127.0.0.1:{FreePort.Udp()}"]);
        var menu = game.WaitForWidgets(w => w.Any(x => x.Path == Settings), ScreenTimeout, "the main menu");
        ClickExpectingOwnClick(game, menu.Single(w => w.Path == Settings));
        var screen = game.WaitForWidgets(w => w.Any(x => x.Path == SettingsScreen + "/Panel/Jump Keyboard"), ScreenTimeout, "the settings screen");
        string settingsFile = SettingsStore.PathBeside(game.PrefsPath);

        int mark = game.LogMark;
        game.Click(screen.Single(w => w.Path == SettingsScreen + "/Panel/Jump Keyboard"));
        _x.Key("k");
        game.WaitForLogLine(mark, l => l.EndsWith("Settings: Jump (KeyboardMouse) bound to K.", StringComparison.Ordinal), ScreenTimeout, "Jump bound to K");
        Assert.Equal([BoundInput.Of(Key.K)], Stored().Get("Jump", BindingDevice.KeyboardMouse));

        mark = game.LogMark;
        game.Click(screen.Single(w => w.Path == SettingsScreen + "/Panel/Fire2 Keyboard"));
        _x.Key("k");
        game.WaitForLogLine(mark, l => l.EndsWith("Settings: Fire2 (KeyboardMouse) bound to K, which Jump also uses.", StringComparison.Ordinal),
            ScreenTimeout, "Melee bound to K with a warning");

        // Escape while waiting for a key cancels the rebinding and leaves the screen open; a second Escape closes it.
        game.Click(screen.Single(w => w.Path == SettingsScreen + "/Panel/Fire3 Keyboard"));
        _x.Key("Escape");
        Assert.True(game.Widgets().Any(w => w.Path == SettingsScreen + "/Panel/Back"), "the first Escape closed the settings screen");
        _x.Key("Escape");
        game.WaitForWidgets(w => !w.Any(x => Under(x, SettingsScreen)), ScreenTimeout, "the settings screen closing");
        Assert.Equal(BindingTable.Defaults().Get("Fire3", BindingDevice.KeyboardMouse), Stored().Get("Fire3", BindingDevice.KeyboardMouse));
        Assert.Equal([BoundInput.Of(Key.K)], Stored().Get("Fire2", BindingDevice.KeyboardMouse));

        BindingTable Stored() => SettingsStore.Open(settingsFile, new EngineLog()).Current.Bindings;
    }

    /// <summary>The main menu once the server answered (the match buttons become usable).</summary>
    private static ShownWidget[] Connected(WindowedGame game) =>
        game.WaitForWidgets(w => w.Any(x => x.Path == FindMatch && x.Interactable), ConnectTimeout, "connecting to the server");

    private static void AssertSameSet(IEnumerable<string> expected, IEnumerable<string> actual) =>
        Assert.Equal(expected.Order(StringComparer.Ordinal), actual.Order(StringComparer.Ordinal));

    private static bool Under(ShownWidget widget, string root) => widget.Path.StartsWith(root + "/", StringComparison.Ordinal);

    private static void ClickExpectingOwnClick(WindowedGame game, ShownWidget button)
    {
        int mark = game.LogMark;
        game.Click(button);
        var clicks = game.WaitForClicks(mark, 1);
        if (clicks.Length != 1 || clicks[0] != button.Path)
            throw game.Failure($"a click at the centre of {button} reached: {string.Join(", ", clicks)}");
    }

    /// <summary>
    /// Clicks the centre of every covered button that no widget of the overlay lies on: the overlay must take those
    /// clicks (no button gets them); then the overlay's <paramref name="last"/> button, whose click must be the only
    /// one. Clicks are handled in order, so any click the probes caused comes before it.
    /// </summary>
    private static void ProbeCoveredButtons(WindowedGame game, ShownWidget[] shown, string overlay, IEnumerable<ShownWidget> covered, ShownWidget last)
    {
        var own = shown.Where(w => Under(w, overlay)).ToArray();
        var probes = covered.Where(b => !own.Any(o => Contains(o, b.Centre))).ToArray();
        Assert.NotEmpty(probes);
        int mark = game.LogMark;
        foreach (var probe in probes) game.Click(probe);
        game.Click(last);
        var clicks = game.WaitForClicks(mark, 1);
        if (clicks.Length != 1 || clicks[0] != last.Path)
            throw game.Failure($"with {overlay} open, clicks at the centres of {string.Join(", ", probes.Select(p => p.Path))} and then {last.Path} reached: {string.Join(", ", clicks)}");
    }

    private static bool Contains(ShownWidget w, (int X, int Y) p) => p.X >= w.X && p.X < w.X + w.Width && p.Y >= w.Y && p.Y < w.Y + w.Height;
}
