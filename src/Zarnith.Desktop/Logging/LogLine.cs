using Zarnith.Engine.Logging;

namespace Zarnith.Desktop.Logging;

internal static class LogLine
{
    public static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Debug => "[debug] ",
        LogLevel.Warning => "[warning] ",
        LogLevel.Error => "[error] ",
        _ => "",
    };
}
