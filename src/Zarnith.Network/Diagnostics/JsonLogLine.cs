using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Zarnith.Network.Diagnostics;

/// <summary>
/// One log entry as one JSON object on one line, for log shippers:
/// <c>{"time":"2026-12-23T10:00:00.123Z","level":"info","component":"room","event":"room.opened","fields":{"room":"abc","max":"6"}}</c>.
/// A structured message (an event name, then key=value pairs, values quoted when they hold spaces) is split into
/// its event and fields; any other text becomes the event whole, with no fields.
/// </summary>
public static class JsonLogLine
{
    // Quotes and apostrophes stay readable; the line is a log entry, never embedded in HTML.
    private static readonly JsonWriterOptions Options = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Format(DateTimeOffset time, string level, string component, string message)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer, Options))
        {
            json.WriteStartObject();
            json.WriteString("time", time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("level", level.ToLowerInvariant());
            json.WriteString("component", component);
            var (evt, fields) = Split(message);
            json.WriteString("event", evt);
            json.WriteStartObject("fields");
            foreach (var (key, value) in fields) json.WriteString(key, value);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>"event k=v k2=\"a b\"" into its parts; text that is not of that shape is all event.</summary>
    private static (string Event, List<(string Key, string Value)> Fields) Split(string message)
    {
        var fields = new List<(string, string)>();
        int space = message.IndexOf(' ');
        string head = space < 0 ? message : message[..space];
        if (head.Length == 0 || head.Contains('=') || !head.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
            return (message, fields);
        int i = space < 0 ? message.Length : space + 1;
        while (i < message.Length)
        {
            int eq = message.IndexOf('=', i);
            if (eq <= i || message.AsSpan(i, eq - i).Contains(' ')) return (message, []);
            string key = message[i..eq];
            int start = eq + 1, end;
            string value;
            if (start < message.Length && message[start] == '"')
            {
                end = message.IndexOf('"', start + 1);
                if (end < 0) return (message, []);
                value = message[(start + 1)..end];
                end++;
            }
            else
            {
                end = message.IndexOf(' ', start);
                if (end < 0) end = message.Length;
                value = message[start..end];
            }
            fields.Add((key, value));
            i = end;
            while (i < message.Length && message[i] == ' ') i++;
        }
        return (head, fields);
    }
}
