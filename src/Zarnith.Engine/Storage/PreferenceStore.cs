using System.Text.Json;
using System.Text.Json.Serialization;
using Zarnith.Engine.Logging;

namespace Zarnith.Engine.Storage;

/// <summary>
/// String, int and float values by key, kept in a JSON file. Every change is written through at once, atomically
/// (a temporary file renamed over the old one), so nothing is lost if the game stops. A damaged file is reported
/// and replaced by defaults; the game never fails because of it.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>Far more than the game's few keys ever take; a bigger file is not one the game wrote.</summary>
    public const long MaxFileBytes = 1 << 20;

    private readonly EngineLog _log;
    private readonly string? _path;
    private Values _values = new();

    private PreferenceStore(EngineLog log, string? path)
    {
        _log = log;
        _path = path;
    }

    /// <summary>A store that lives only in memory (tests, headless peers).</summary>
    public static PreferenceStore InMemory(EngineLog log) => new(log, null);

    /// <summary>A store backed by <paramref name="path"/>, loaded now.</summary>
    public static PreferenceStore Open(string path, EngineLog log)
    {
        var store = new PreferenceStore(log, Path.GetFullPath(path));
        store.Load();
        return store;
    }

    /// <summary>The default file: $XDG_CONFIG_HOME/zarnith/prefs.json, else ~/.config/zarnith/prefs.json.</summary>
    public static string DefaultPath()
    {
        string? config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config))
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, "zarnith", "prefs.json");
    }

    public string? FilePath => _path;

    public bool HasKey(string key) => _values.Strings.ContainsKey(key) || _values.Ints.ContainsKey(key) || _values.Floats.ContainsKey(key);

    public string GetString(string key, string fallback = "") => _values.Strings.TryGetValue(key, out var v) ? v : fallback;

    public int GetInt(string key, int fallback = 0) => _values.Ints.TryGetValue(key, out var v) ? v : fallback;

    public float GetFloat(string key, float fallback = 0f) => _values.Floats.TryGetValue(key, out var v) ? v : fallback;

    public void SetString(string key, string value) => Set(_values.Strings, key, value);

    public void SetInt(string key, int value) => Set(_values.Ints, key, value);

    public void SetFloat(string key, float value) => Set(_values.Floats, key, value);

    /// <summary>Writes the file (a store in memory has nothing to write).</summary>
    public void Save()
    {
        if (_path is null) return;
        AtomicFile.Write(_path, JsonSerializer.Serialize(_values, ValuesJson.Default.Values), _log, "preferences");
    }

    private void Set<T>(Dictionary<string, T> table, string key, T value)
    {
        // A key holds one type at a time.
        _values.Strings.Remove(key);
        _values.Ints.Remove(key);
        _values.Floats.Remove(key);
        table[key] = value;
        Save();
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path)) return;
        try
        {
            _values = JsonSerializer.Deserialize(AtomicFile.Read(_path, MaxFileBytes, "preferences"), ValuesJson.Default.Values)
                ?? throw new InvalidDataException("it holds null, not a table of values");
            _values.Normalize();
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _values = new Values();
            AtomicFile.KeepAside(_path, e.Message, _log, "preferences");
            Save();
        }
    }

    internal sealed class Values
    {
        public Dictionary<string, string> Strings { get; set; } = new(StringComparer.Ordinal);
        public Dictionary<string, int> Ints { get; set; } = new(StringComparer.Ordinal);
        public Dictionary<string, float> Floats { get; set; } = new(StringComparer.Ordinal);

        // A hand-edited file may hold nulls where tables belong.
        public void Normalize()
        {
            Strings ??= new(StringComparer.Ordinal);
            Ints ??= new(StringComparer.Ordinal);
            Floats ??= new(StringComparer.Ordinal);
        }
    }
}

// Named float literals: a NaN or infinity that reaches a setting must not make saving throw.
// Unknown keys mean the file is not one the game wrote: refused, so the file is kept aside, not silently replaced.
[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(PreferenceStore.Values))]
internal sealed partial class ValuesJson : JsonSerializerContext
{
}
