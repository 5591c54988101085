using System.Text.Json;
using System.Text.Json.Serialization;
using Zarnith.Engine.Logging;
using Zarnith.Engine.Networking;

namespace Zarnith.Engine.Storage;

/// <summary>
/// The rejoin ticket of the match this player is in, kept beside the preference file so a restarted game can take
/// its place back. Readable by this user only; the secret is never logged. The time it was last seen in the match
/// is rewritten now and then, so a restart can tell whether the room's grace period can still be running.
/// </summary>
public sealed class RejoinTicketFile
{
    /// <summary>Ends the preference file's name, so games with preference files of their own keep tickets of their own.</summary>
    public const string Suffix = ".rejoin.json";
    private const long MaxFileBytes = 16 * 1024;

    private readonly string? _path;
    private readonly EngineLog _log;

    public RejoinTicketFile(string? path, EngineLog log)
    {
        _path = path;
        _log = log;
    }

    /// <summary>The file in the preference file's folder; a store without a file gets none (nothing is written).</summary>
    public static RejoinTicketFile BesidePreferences(PreferenceStore prefs, EngineLog log) =>
        new(prefs.FilePath is { } prefsPath ? PathBeside(prefsPath) : null, log);

    /// <summary>prefs.json's ticket is prefs.rejoin.json in the same folder.</summary>
    public static string PathBeside(string prefsPath) =>
        Path.Combine(Path.GetDirectoryName(prefsPath)!, Path.GetFileNameWithoutExtension(prefsPath) + Suffix);

    public string? FilePath => _path;

    /// <summary>Keeps the ticket for <paramref name="server"/>, last seen in the match at <paramref name="now"/>.</summary>
    public void Save(RejoinTicket ticket, string server, DateTimeOffset now)
    {
        if (_path is null) return;
        var stored = new Stored { Room = ticket.Room, Actor = ticket.Actor, Secret = ticket.Secret, Server = server, SeenAt = now.ToUnixTimeSeconds() };
        string temp = $"{_path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options)) JsonSerializer.Serialize(stream, stored, TicketJson.Default.Stored);
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Could not keep the match's rejoin ticket in {_path}: {e.Message}");
        }
    }

    /// <summary>
    /// The ticket for <paramref name="server"/> when it was last seen in the match under <paramref name="graceSeconds"/>
    /// ago; otherwise null, and a stale or damaged file is removed.
    /// </summary>
    public RejoinTicket? Load(string server, DateTimeOffset now, double graceSeconds)
    {
        if (_path is null || !File.Exists(_path)) return null;
        try
        {
            if (new FileInfo(_path).Length > MaxFileBytes) throw new JsonException("the file is too large");
            var stored = JsonSerializer.Deserialize(File.ReadAllText(_path), TicketJson.Default.Stored) ?? throw new JsonException("the file is empty");
            double age = now.ToUnixTimeSeconds() - stored.SeenAt;
            if (stored.Server == server && age >= 0 && age < graceSeconds && stored.Room.Length > 0 && stored.Secret.Length > 0)
                return new RejoinTicket(stored.Room, stored.Actor, stored.Secret);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            _log.Warning($"The rejoin ticket {_path} could not be read ({e.Message}); it is removed.");
        }
        Delete();
        return null;
    }

    public void Delete()
    {
        if (_path is null) return;
        try
        {
            File.Delete(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Could not remove the rejoin ticket {_path}: {e.Message}");
        }
    }

    internal sealed class Stored
    {
        public string Room { get; set; } = "";
        public int Actor { get; set; }
        public string Secret { get; set; } = "";
        public string Server { get; set; } = "";
        public long SeenAt { get; set; }
    }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(RejoinTicketFile.Stored))]
internal sealed partial class TicketJson : JsonSerializerContext
{
}
