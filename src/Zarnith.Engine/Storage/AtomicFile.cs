using Zarnith.Engine.Logging;

namespace Zarnith.Engine.Storage;

/// <summary>
/// Writing and setting aside the game's own small files: a write goes to a temporary file renamed over the old
/// one, so a stop mid-write never leaves half a file; a damaged file is moved aside, not overwritten.
/// </summary>
internal static class AtomicFile
{
    /// <summary>Writes <paramref name="text"/> to <paramref name="path"/>; a failure is a warning naming <paramref name="what"/>.</summary>
    public static void Write(string path, string text, EngineLog log, string what)
    {
        // Named per process, so two local instances saving at once never rename each other's half-written file.
        string temp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(temp, text);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not save {what} to {path}: {e.Message}");
            RemoveLeftover(temp, log, what);
        }
    }

    /// <summary>Reads a file no bigger than <paramref name="maxBytes"/>; a bigger one is <see cref="InvalidDataException"/>.</summary>
    public static string Read(string path, long maxBytes, string what)
    {
        long size = new FileInfo(path).Length;
        if (size > maxBytes) throw new InvalidDataException($"{size} bytes, more than the {maxBytes} a {what} file can hold");
        return File.ReadAllText(path);
    }

    /// <summary>Moves a damaged file to "<paramref name="path"/>.damaged", with one warning that says why and where.</summary>
    public static void KeepAside(string path, string reason, EngineLog log, string what)
    {
        // Kept aside rather than overwritten, so a hand-edit gone wrong can be repaired.
        string aside = path + ".damaged";
        log.Warning($"The {what} file {path} is damaged ({reason}); starting from defaults, the old file is kept as {aside}.");
        try
        {
            File.Move(path, aside, overwrite: true);
        }
        catch (Exception move) when (move is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not keep the damaged {what} file: {move.Message}");
        }
    }

    private static void RemoveLeftover(string temp, EngineLog log, string what)
    {
        try
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not remove the unfinished {what} file {temp}: {e.Message}");
        }
    }
}
