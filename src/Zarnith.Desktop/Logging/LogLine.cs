using Zarnith.Engine.Logging;
using Zarnith.Engine.UI;
using Zarnith.Network.Diagnostics;

namespace Zarnith.Desktop.Logging;

/// <summary>How the game's log lines look: plain text for a person (a level prefix), or one JSON object per line.</summary>
internal sealed class LogLine(bool json)
{
    public static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Debug => "[debug] ",
        LogLevel.Warning => "[warning] ",
        LogLevel.Error => "[error] ",
        _ => "",
    };

    public bool IsJson => json;

    /// <summary>The line without its rich-text colour tags; a plain one has no time stamp (the sink adds one where it wants).</summary>
    public string Format(LogLevel level, string message) => json
        ? JsonLogLine.Format(DateTimeOffset.UtcNow, level.ToString(), "game", RichText.Strip(message))
        : Prefix(level) + RichText.Strip(message);
}
