using System.Text.Json;
using Zarnith.Engine.Logging;

namespace Zarnith.Engine.Storage;

/// <summary>
/// The player's settings, kept in a file of their own beside the preferences. A change is written through at once,
/// atomically; a damaged file is reported, kept aside as ".damaged" and replaced by defaults.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    public const long MaxFileBytes = 64 << 10;
    private const string What = "settings";

    private readonly EngineLog _log;
    private readonly string? _path;

    private SettingsStore(EngineLog log, string? path)
    {
        _log = log;
        _path = path;
    }

    public static SettingsStore InMemory(EngineLog log) => new(log, null);

    public static SettingsStore Open(string path, EngineLog log)
    {
        var store = new SettingsStore(log, Path.GetFullPath(path));
        store.Load();
        return store;
    }

    /// <summary>
    /// The settings file beside a preferences file: "settings.json" beside "prefs.json", "NAME.settings.json" beside
    /// any other "NAME.json", so two players given their own preference files keep their own settings too.
    /// </summary>
    public static string PathBeside(string prefsPath)
    {
        string directory = Path.GetDirectoryName(Path.GetFullPath(prefsPath)) ?? ".";
        string stem = Path.GetFileNameWithoutExtension(prefsPath);
        return Path.Combine(directory, stem == "prefs" ? FileName : stem + "." + FileName);
    }

    public string? FilePath => _path;

    public PlayerSettings Current { get; private set; } = new();

    /// <summary>Rises with every change, so a host can apply the display settings when they change.</summary>
    public int Version { get; private set; }

    /// <summary>Raised after every change, with the new settings.</summary>
    public event Action<PlayerSettings>? Changed;

    /// <summary>Makes <paramref name="settings"/> current, saves them and tells the listeners.</summary>
    public void Update(PlayerSettings settings)
    {
        Current = settings;
        Version++;
        Save();
        Changed?.Invoke(settings);
    }

    private void Save()
    {
        if (_path is not null) AtomicFile.Write(_path, SettingsFile.Write(Current), _log, What);
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path)) return;
        try
        {
            Current = SettingsFile.Read(AtomicFile.Read(_path, MaxFileBytes, What));
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            AtomicFile.KeepAside(_path, e.Message, _log, What);
            Save();
        }
    }
}
