using System.Globalization;
using System.Text;
using Zarnith.Engine.Rendering;

namespace Zarnith.Engine.UI;

/// <summary>
/// The UI's markup: &lt;color=#RRGGBBAA&gt; (or #RRGGBB, or a colour name such as red, magenta, cyan: see
/// <see cref="Color.TryFromName"/>), &lt;b&gt;,
/// &lt;i&gt; and &lt;size=N&gt;, each closed by its &lt;/tag&gt;, nested freely. Anything that is not a well-formed tag,
/// and a closing tag with nothing open, is shown as written. Text from players goes through <see cref="Escape"/>
/// first: it puts a zero-width space after every '&lt;', a pair the parser shows as a plain '&lt;' and never as a tag.
/// </summary>
public static class RichText
{
    /// <summary>Follows '&lt;' in escaped text; the parser drops it and keeps the '&lt;' literal.</summary>
    public const char EscapeMark = '\u200B';

    private const int MaxTagLength = 64;
    private const float MaxSize = 512f;

    /// <summary>Makes text safe to place inside markup: it will show exactly as typed.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('<') < 0) return text ?? string.Empty;
        return text.Replace("<", "<" + EscapeMark);
    }

    /// <summary>The text without its markup, as it would be shown.</summary>
    public static string Strip(string? markup)
    {
        var result = new RichTextParseResult();
        Parse(markup, result);
        return result.PlainText;
    }

    public static RichTextParseResult Parse(string? markup)
    {
        var result = new RichTextParseResult();
        Parse(markup, result);
        return result;
    }

    /// <summary>Parses into <paramref name="result"/>, reusing its storage.</summary>
    public static void Parse(string? markup, RichTextParseResult result)
    {
        new Parser(result).Run(markup ?? string.Empty);
    }

    /// <summary>Wraps text in a colour tag of <paramref name="color"/> ("&lt;color=#RRGGBBAA&gt;" ... "&lt;/color&gt;").</summary>
    public static string Colorize(string text, Color color) => "<color=#" + color.ToHex8() + ">" + text + "</color>";

    /// <summary>A tag's colour value: #RRGGBB, #RRGGBBAA or a colour name, optionally in double quotes.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
        if (value.Length > 0 && value[0] == '#') return Color.TryFromHex(value, out color);
        return Color.TryFromName(value, out color);
    }

    private ref struct Parser
    {
        private readonly RichTextParseResult _result;
        private readonly StringBuilder _plain;
        private readonly List<Color> _colors;
        private readonly List<float> _sizes;
        private int _bold, _italic, _runStart;

        public Parser(RichTextParseResult result)
        {
            _result = result;
            _plain = new StringBuilder();
            _colors = new List<Color>();
            _sizes = new List<float>();
            _bold = _italic = _runStart = 0;
        }

        public void Run(string markup)
        {
            _result.RunList.Clear();
            int i = 0;
            while (i < markup.Length)
            {
                char ch = markup[i];
                if (ch != '<')
                {
                    _plain.Append(ch);
                    i++;
                    continue;
                }
                if (i + 1 < markup.Length && markup[i + 1] == EscapeMark)
                {
                    _plain.Append('<');
                    i += 2;
                    continue;
                }
                int close = TagEnd(markup, i);
                if (close > 0 && TryApplyTag(markup.AsSpan(i + 1, close - i - 1)))
                {
                    i = close + 1;
                    continue;
                }
                _plain.Append('<');
                i++;
            }
            EndRun();
            _result.PlainText = _plain.ToString();
        }

        private static int TagEnd(string markup, int open)
        {
            int limit = Math.Min(markup.Length, open + MaxTagLength);
            for (int j = open + 1; j < limit; j++)
            {
                if (markup[j] == '>') return j;
                if (markup[j] == '<') return -1;
            }
            return -1;
        }

        private bool TryApplyTag(ReadOnlySpan<char> tag)
        {
            if (tag.Length > 0 && tag[0] == '/') return TryClose(tag[1..]);
            if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { EndRun(); _bold++; return true; }
            if (tag.Equals("i", StringComparison.OrdinalIgnoreCase)) { EndRun(); _italic++; return true; }
            int eq = tag.IndexOf('=');
            if (eq <= 0) return false;
            var name = tag[..eq];
            var value = tag[(eq + 1)..];
            if (name.Equals("color", StringComparison.OrdinalIgnoreCase) && TryParseColor(value, out var color))
            {
                EndRun();
                _colors.Add(color);
                return true;
            }
            if (name.Equals("size", StringComparison.OrdinalIgnoreCase) &&
                float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float size) && size > 0 && size <= MaxSize)
            {
                EndRun();
                _sizes.Add(size);
                return true;
            }
            return false;
        }

        private bool TryClose(ReadOnlySpan<char> name)
        {
            if (name.Equals("b", StringComparison.OrdinalIgnoreCase) && _bold > 0) { EndRun(); _bold--; return true; }
            if (name.Equals("i", StringComparison.OrdinalIgnoreCase) && _italic > 0) { EndRun(); _italic--; return true; }
            if (name.Equals("color", StringComparison.OrdinalIgnoreCase) && _colors.Count > 0) { EndRun(); _colors.RemoveAt(_colors.Count - 1); return true; }
            if (name.Equals("size", StringComparison.OrdinalIgnoreCase) && _sizes.Count > 0) { EndRun(); _sizes.RemoveAt(_sizes.Count - 1); return true; }
            return false;
        }

        private void EndRun()
        {
            int end = _plain.Length;
            if (end > _runStart)
            {
                bool hasColor = _colors.Count > 0;
                _result.RunList.Add(new TextStyleRun(_runStart, end - _runStart, hasColor, hasColor ? _colors[^1] : default,
                    _bold > 0, _italic > 0, _sizes.Count > 0 ? _sizes[^1] : 0f));
            }
            _runStart = end;
        }
    }
}
