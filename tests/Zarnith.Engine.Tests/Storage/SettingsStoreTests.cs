/*
 * Checks that player settings survive on disk and that a bad file never leaves the store without
 * usable values. Tests open a SettingsStore, replace its Current value through Update, and reopen
 * the file to see what was really written. The theories feed in damaged content and path pairs. A
 * capturing sink collects the log, and the Warnings property filters it anew at each use, so it
 * reflects the moment of the check.
 */
using Zarnith.Engine.Input;
using Zarnith.Engine.Logging;
using Zarnith.Engine.Storage;
using Zarnith.Engine.Testing;

namespace Zarnith.Engine.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zarnith-settings-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLog _log = new();
    private readonly CapturingLogSink _sink = new();

    public SettingsStoreTests() => _log.AddSink(_sink);

    /// <summary>
    /// Lies in a folder that does not exist yet. Tests that place a file there first must create
    /// the folder themselves, while the others leave that to the store.
    /// </summary>
    private string FilePath => Path.Combine(_dir, "sub", SettingsStore.FileName);

    private IReadOnlyList<string> Warnings => _sink.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).ToList();

    [Fact]
    public void EverySettingSurvivesReopening()
    {
        var store = SettingsStore.Open(FilePath, _log);
        // Each part differs from its default or is given explicitly, so a value lost on the way to
        // disk would show up. Fire3 gets no inputs at all, which checks that an emptied binding is
        // stored as empty and does not come back as the default.
        var changed = new PlayerSettings
        {
            Bindings = BindingTable.Defaults()
                .With("Jump", BindingDevice.KeyboardMouse, BoundInput.Of(Key.K), BoundInput.Of(MouseButton.Right))
                .With("Fire3", BindingDevice.Gamepad),
            Display = new DisplaySettings { Fullscreen = true, Width = 1600, Height = 900, VSync = false, UiScale = 1.2f },
            NamePlates = false,
        };
        int version = store.Version;
        store.Update(changed);

        var again = SettingsStore.Open(FilePath, _log).Current;
        Assert.True(again.Bindings.SameAs(changed.Bindings));
        Assert.Empty(again.Bindings.Get("Fire3", BindingDevice.Gamepad));
        Assert.Equal(changed.Display, again.Display);
        Assert.False(again.NamePlates);
        // One Update raises the version by exactly one, which lets a reader notice a change by
        // comparing numbers.
        Assert.Equal(version + 1, store.Version);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "*.tmp"));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void AFileThatLeavesValuesOutKeepsTheirDefaults()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // Names only some values on purpose: two of the display fields, and one device of one
        // action.
        File.WriteAllText(FilePath, """{"display": {"width": 1024, "height": 576}, "bindings": {"Jump": {"gamepad": ["Y"]}}}""");

        var settings = SettingsStore.Open(FilePath, _log).Current;

        Assert.Equal(new DisplaySettings { Width = 1024, Height = 576 }, settings.Display);
        Assert.Equal([BoundInput.Of(GamepadButton.Y)], settings.Bindings.Get("Jump", BindingDevice.Gamepad));
        // Defaults are filled in per device: replacing the gamepad buttons of Jump leaves its
        // keyboard keys as they were.
        Assert.Equal(BindingTable.Defaults().Get("Jump", BindingDevice.KeyboardMouse), settings.Bindings.Get("Jump", BindingDevice.KeyboardMouse));
        Assert.True(settings.NamePlates);
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// Each row pairs the content of a file with text that its warning must contain. The rows range
    /// from broken JSON through values out of range and unknown names to a file of over 100,000
    /// characters. "Space" is refused in its row because it stands in the gamepad list.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "{ not json", "" },
        { "null", "null" },
        { "[true]", "" },
        { """{"display": {"width": 100}}""", "width 100" },
        { """{"display": {"height": 200}}""", "height 200 is outside 360" },
        { """{"display": {"uiScale": 9}}""", "UI scale 9" },
        { """{"display": {"uiScale": "NaN"}}""", "" },
        { """{"sound": 1}""", "sound" },
        { """{"bindings": {"Dance": {"keyboard": ["K"]}}}""", "\"Dance\" is not an action" },
        { """{"bindings": {"Jump": {"keyboard": ["Kay"]}}}""", "\"Kay\" bound to Jump" },
        { """{"bindings": {"Jump": {"gamepad": ["Space"]}}}""", "\"Space\" bound to Jump is not a gamepad button" },
        { """{"bindings": {"Jump": {"keyboard": [null]}}}""", "bound to Jump" },
        { "{\"namePlates\": true, \"x\": \"" + new string('x', 100_000) + "\"}", "more than" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsReportedKeptAsideAndReplacedByDefaults(string content, string named)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);

        var store = SettingsStore.Open(FilePath, _log);

        // One bad value discards the whole file: a row with only a wrong width still ends with
        // default bindings and display.
        Assert.True(store.Current.Bindings.SameAs(BindingTable.Defaults()));
        Assert.Equal(new DisplaySettings(), store.Current.Display);
        string warning = Assert.Single(Warnings);
        Assert.Contains(FilePath, warning);
        Assert.Contains(named, warning);
        // The content is kept unchanged beside the new file, so a player can still repair it by
        // hand.
        Assert.Equal(content, File.ReadAllText(FilePath + ".damaged"));
        // The defaults were written in its place, and a change is kept again.
        store.Update(store.Current with { NamePlates = false });
        Assert.False(SettingsStore.Open(FilePath, _log).Current.NamePlates);
        // Still the one warning from the first opening; the reopened file was read without
        // complaint.
        Assert.Single(Warnings);
    }

    [Fact]
    public void AFailedWriteIsAWarningAndLeavesTheLastGoodFile()
    {
        var store = SettingsStore.Open(FilePath, _log);
        store.Update(store.Current with { NamePlates = false });
        // A folder takes the name of the temporary file, so the next save fails before it touches
        // the real file.
        Directory.CreateDirectory($"{FilePath}.{Environment.ProcessId}.tmp");

        store.Update(store.Current with { NamePlates = true });

        Assert.Contains("Could not save settings", Assert.Single(Warnings));
        // The disk still holds false from the first Update, while the store in memory has moved on
        // to true.
        Assert.False(SettingsStore.Open(FilePath, _log).Current.NamePlates);
        Assert.True(store.Current.NamePlates); // this run goes on with the change
    }

    /// <summary>
    /// A file called prefs.json gives settings.json in the same folder. Other names lose their
    /// extension, if they have one, and gain .settings.json, so /tmp/p.json and /tmp/second each
    /// get a settings file of their own.
    /// </summary>
    [Theory]
    [InlineData("/home/ada/.config/zarnith/prefs.json", "/home/ada/.config/zarnith/settings.json")]
    [InlineData("/tmp/p.json", "/tmp/p.settings.json")]
    [InlineData("/tmp/second", "/tmp/second.settings.json")]
    public void TheSettingsFileLivesBesideThePreferences(string prefs, string settings) =>
        Assert.Equal(settings, SettingsStore.PathBeside(prefs));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}
