/*
 * Checks that a preference store keeps its values on disk through reopening, damaged files and
 * failed writes. The usual path is to open a store, set values and open a second store on the same
 * file, so that what is read comes from disk and not from memory. Warnings reach the shared
 * _warnings list through the Capture sink, and their number is checked along with the values.
 */
using Zarnith.Engine.Logging;
using Zarnith.Engine.Storage;

namespace Zarnith.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Only a path, unique per test; nothing creates the folder here. The first test therefore also
    /// shows that the store makes missing folders, including "sub".
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zarnith-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _warnings = new();
    private readonly EngineLog _log = new();

    public PreferenceStoreTests() => _log.AddSink(new Capture(_warnings));

    private string FilePath => Path.Combine(_dir, "sub", "prefs.json");

    [Fact]
    public void ValuesSurviveReopeningAndAKeyHoldsOneType()
    {
        var store = PreferenceStore.Open(FilePath, _log);
        store.SetString("name", "Ada");
        store.SetInt("coins", 100);
        store.SetFloat("MusicVolume", 0.25f);
        // Replaces the string of the same name, so the reopened store answers GetString with its
        // default. No Save is called, because every setter writes the file.
        store.SetInt("name", 3);

        var again = PreferenceStore.Open(FilePath, _log);
        Assert.Equal(3, again.GetInt("name"));
        Assert.Equal("", again.GetString("name"));
        Assert.Equal(100, again.GetInt("coins"));
        Assert.Equal(0.25f, again.GetFloat("MusicVolume"));
        Assert.False(again.HasKey("firstTry"));
        Assert.False(File.Exists(FilePath + ".tmp")); // written by rename, no leftovers
        Assert.Empty(_warnings);
    }

    public static TheoryData<string> DamagedFiles => new()
    {
        "{ not json",
        "[1, 2, 3]",
        "{\"ints\": {\"coins\": \"lots\"}}",
        "null",
        // JSON, but not the game's: a table it does not know, small or far bigger than preferences ever are.
        "{\"players\": {\"Ada\": 1}}",
        "{\"strings\": {}, \"log\": \"" + new string('x', 3 << 20) + "\"}",
        "{\"strings\": {\"name\": \"" + new string('y', 2 << 20) + "\"}}",
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFileIsReportedKeptAsideAndReplacedByDefaults(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);

        var store = PreferenceStore.Open(FilePath, _log);

        // Holds even for the row that does contain "coins", since its value is text in the table
        // of integers.
        Assert.False(store.HasKey("coins"));
        Assert.Single(_warnings);
        Assert.Equal(content, File.ReadAllText(FilePath + ".damaged")); // kept for repair
        store.SetInt("coins", 5);
        // The damaged file must no longer stand in the way: a new value is written and read back
        // normally.
        Assert.Equal(5, PreferenceStore.Open(FilePath, _log).GetInt("coins"));
    }

    [Fact]
    public void AFailedWriteLeavesTheLastGoodFileWhole()
    {
        var store = PreferenceStore.Open(FilePath, _log);
        store.SetInt("coins", 7);
        // A folder under the temporary file's name blocks the write. The name holds the process
        // id, so it must match the one the store builds.
        Directory.CreateDirectory($"{FilePath}.{Environment.ProcessId}.tmp"); // the temporary file cannot be written now

        store.SetInt("coins", 8);
        store.SetFloat("odd", float.NaN);

        Assert.Equal(7, PreferenceStore.Open(FilePath, _log).GetInt("coins"));
        // One warning for each of the two setters above. Their values remain in memory, which lets
        // the later Save write both.
        Assert.Equal(2, _warnings.Count);
        Directory.Delete($"{FilePath}.{Environment.ProcessId}.tmp");
        store.Save();
        var again = PreferenceStore.Open(FilePath, _log);
        Assert.Equal(8, again.GetInt("coins"));
        // NaN is unequal to itself, so it needs IsNaN; an equality check with == would fail.
        Assert.True(float.IsNaN(again.GetFloat("odd")));
    }

    [Fact]
    public void AFailedRenameLeavesNoTemporaryFileBehind()
    {
        var store = PreferenceStore.Open(FilePath, _log);
        store.SetInt("coins", 7);
        File.Delete(FilePath);
        // The old file has to go first, since a folder cannot be made where a file stands. The
        // inner folder keeps the target from being empty, so a rename cannot simply replace it.
        Directory.CreateDirectory(Path.Combine(FilePath, "in the way")); // the new file cannot take the old one's place

        store.SetInt("coins", 8);

        Assert.Single(_warnings);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "*.tmp"));
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Passes on messages of Warning and above, so informational lines do not disturb the counts.
    /// </summary>
    private sealed class Capture(List<string> into) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (level >= LogLevel.Warning) into.Add(message);
        }
    }
}
