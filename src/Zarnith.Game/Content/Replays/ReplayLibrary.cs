using System.Globalization;

namespace Zarnith.Content.Replays;

/// <summary>One file of the replay folder: its summary, or why it cannot be played.</summary>
public sealed record ReplayEntry(string Path, ReplaySummary? Summary, string? Problem);

/// <summary>
/// The replay folder (under the user's data folder: $XDG_DATA_HOME/zarnith/replays, or ~/.local/share/zarnith/replays):
/// saves a finished recording under a name that sorts by time, keeps only the newest few, and lists what is there.
/// </summary>
public sealed class ReplayLibrary
{
    public ReplayLibrary(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>The user's replay folder; a relative XDG_DATA_HOME is ignored, as the convention asks.</summary>
    public static ReplayLibrary ForUser()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string data = xdg is { Length: > 0 } && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return new ReplayLibrary(Path.Combine(data, "zarnith", "replays"));
    }

    /// <summary>Writes a recording (through a temporary file, so a failed write leaves nothing half-done) and removes
    /// the oldest beyond <paramref name="keep"/>. Returns the new file's path.</summary>
    public string Save(ReplayWriter recording, ReplaySummary summary, float rankingsAt, int keep)
    {
        Directory.CreateDirectory(Folder);
        string stem = summary.RecordedAt.ToUniversalTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + SafeName(summary.Map);
        string path = Path.Combine(Folder, stem + ReplayFormat.Extension);
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(Folder, $"{stem}-{n}{ReplayFormat.Extension}");
        string temporary = path + ".part";
        try
        {
            using (var file = File.Create(temporary)) recording.WriteTo(file, summary, rankingsAt);
            File.Move(temporary, path);
        }
        finally
        {
            File.Delete(temporary);
        }
        Prune(keep);
        return path;
    }

    /// <summary>Newest first.</summary>
    public IReadOnlyList<ReplayEntry> List()
    {
        if (!Directory.Exists(Folder)) return [];
        var entries = new List<ReplayEntry>();
        foreach (string path in Files().Reverse())
        {
            try
            {
                entries.Add(new ReplayEntry(path, ReplayReader.ReadSummary(path), null));
            }
            catch (ReplayFileException e)
            {
                entries.Add(new ReplayEntry(path, null, e.Message));
            }
        }
        return entries;
    }

    private void Prune(int keep)
    {
        var files = Files().ToArray();
        for (int i = 0; i < files.Length - Math.Max(keep, 1); i++) File.Delete(files[i]);
    }

    /// <summary>Oldest first: names start with the recording time, and a second file of the same second adds "-2".</summary>
    private IEnumerable<string> Files() =>
        Directory.EnumerateFiles(Folder, "*" + ReplayFormat.Extension).OrderBy(Path.GetFileNameWithoutExtension, StringComparer.Ordinal);

    private static string SafeName(string map)
    {
        var chars = map.Where(char.IsAsciiLetterOrDigit).Take(32).ToArray();
        return chars.Length > 0 ? new string(chars).ToLowerInvariant() : "match";
    }
}
