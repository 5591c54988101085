namespace Zarnith.Content.Replays;

/// <summary>
/// The replay file's layout, version 1 (little-endian): the magic "ZRPL" and a 16-bit version; the summary (recorded
/// at as Unix milliseconds, map name, map index, rankings, draw, result time); the participants (name, look); the
/// scoreboards (time, then name, kills, deaths, score each); the samples (a 32-bit count, then time, pose count and
/// poses: participant, flags, x, y, health); and the end mark "ZEND", so a file cut short is told from a whole one.
/// </summary>
public static class ReplayFormat
{
    public const int Version = 1;
    public const string Extension = ".zrp";
    public static ReadOnlySpan<byte> Magic => "ZRPL"u8;
    public static ReadOnlySpan<byte> EndMark => "ZEND"u8;

    /// <summary>Bounds a damaged count cannot pass: no match has more participants or a longer name.</summary>
    public const int MaxParticipants = 255;
    public const int MaxName = 256;
}

/// <summary>A replay file that cannot be played; the message is one line naming the file.</summary>
public sealed class ReplayFileException : Exception
{
    public ReplayFileException(string path, string reason, Exception? inner = null) : base($"{path}: {reason}", inner) { }
}
