using System.Text.Json;

namespace Zarnith.Content.Data;

/// <summary>Reads the game's JSON data files so that every fault in one is reported as a <see cref="DataFileException"/> naming it.</summary>
public static class DataFile
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip };

    /// <summary>The parsed file; a missing, unreadable or malformed file is a <see cref="DataFileException"/>.</summary>
    public static JsonElement Read(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new DataFileException($"{path}: the file is missing.", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFileException($"{path}: cannot be read ({e.Message}).", e);
        }
        try
        {
            using var doc = JsonDocument.Parse(text, Options);
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            // The reader's own message ends with its zero-based position; people count from one.
            string what = e.Message;
            int at = what.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (at >= 0) what = what[..at];
            throw new DataFileException($"{path}: not valid JSON at line {e.LineNumber + 1}, column {e.BytePositionInLine + 1}: {what}", e);
        }
    }

    /// <summary>Reads and interprets a file; a value that does not fit becomes a <see cref="DataFileException"/> naming the file.</summary>
    public static T Load<T>(string path, Func<JsonElement, T> interpret)
    {
        var root = Read(path);
        try
        {
            return interpret(root);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or KeyNotFoundException or OverflowException or IndexOutOfRangeException)
        {
            // Readers name the file in their own context ("weapons.json: grenade.delay"); the path says it already.
            string what = e.Message;
            string file = Path.GetFileName(path) + ": ";
            if (what.StartsWith(file, StringComparison.Ordinal)) what = what[file.Length..];
            throw new DataFileException($"{path}: {what}", e);
        }
    }
}
