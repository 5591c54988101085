namespace Zarnith.Engine.UI;

/// <summary>One laid-out line: characters [Start, End) of the plain text (its line break excluded); Width leaves out trailing spaces.</summary>
public readonly record struct TextLine(int Start, int End, float Width, float Height);

/// <summary>
/// Breaks styled plain text into lines: at line breaks, and when wrapping, at the last space that keeps the line
/// within the width (a word longer than the width is cut between characters). Works from per-character advances
/// measured once per text, so wrapping and caret placement are plain arithmetic.
/// </summary>
internal sealed class TextLayout
{
    private readonly List<TextLine> _lines = new();
    private float[] _advances = Array.Empty<float>();
    private float[] _lineHeights = Array.Empty<float>();

    public IReadOnlyList<TextLine> Lines => _lines;
    public float Width { get; private set; }
    public float Height { get; private set; }
    public int LineCount => _lines.Count;
    public TextLine this[int index] => _lines[index];
    public float Advance(int index) => _advances[index];

    /// <summary>Measures every character of <paramref name="parsed"/>; call again when the text or its font changes.</summary>
    public void Measure(RichTextParseResult parsed, float fontSize, bool bold, ITextMeasurer measurer)
    {
        string plain = parsed.PlainText;
        if (_advances.Length < plain.Length)
        {
            _advances = new float[plain.Length];
            _lineHeights = new float[plain.Length];
        }
        for (int r = 0; r < parsed.RunList.Count; r++)
        {
            var run = parsed.RunList[r];
            float size = run.Size > 0 ? run.Size : fontSize;
            bool runBold = bold || run.Bold;
            float lineHeight = measurer.LineHeight(size);
            for (int k = run.Start; k < run.Start + run.Length; k++)
            {
                _advances[k] = plain[k] == '\n' ? 0f : measurer.MeasureWidth(plain, k, 1, size, runBold);
                _lineHeights[k] = lineHeight;
            }
        }
    }

    /// <summary>Lays the measured text out; <paramref name="wrapWidth"/> infinity means no wrapping.</summary>
    public void Break(string plain, float wrapWidth, float emptyLineHeight, float lineSpacing)
    {
        _lines.Clear();
        Width = Height = 0;
        if (plain.Length == 0) return;
        int lineStart = 0, lastSpace = -1;
        float x = 0;
        for (int k = 0; k < plain.Length; k++)
        {
            char c = plain[k];
            if (c == '\n')
            {
                AddLine(plain, lineStart, k, emptyLineHeight, lineSpacing);
                lineStart = k + 1;
                lastSpace = -1;
                x = 0;
                continue;
            }
            if (c == ' ') lastSpace = k;
            else if (x + _advances[k] > wrapWidth && k > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    AddLine(plain, lineStart, lastSpace, emptyLineHeight, lineSpacing);
                    lineStart = lastSpace + 1;
                }
                else
                {
                    AddLine(plain, lineStart, k, emptyLineHeight, lineSpacing);
                    lineStart = k;
                }
                lastSpace = -1;
                x = Sum(lineStart, k);
            }
            x += _advances[k];
        }
        AddLine(plain, lineStart, plain.Length, emptyLineHeight, lineSpacing);
    }

    /// <summary>Width of the widest line when nothing wraps.</summary>
    public float UnwrappedWidth(string plain)
    {
        float widest = 0, x = 0;
        int lineStart = 0;
        for (int k = 0; k <= plain.Length; k++)
        {
            if (k < plain.Length && plain[k] != '\n') continue;
            int end = k;
            while (end > lineStart && plain[end - 1] == ' ') end--;
            x = Sum(lineStart, end);
            widest = MathF.Max(widest, x);
            lineStart = k + 1;
        }
        return widest;
    }

    /// <summary>Width of characters [start, end).</summary>
    public float Sum(int start, int end)
    {
        float w = 0;
        for (int k = start; k < end; k++) w += _advances[k];
        return w;
    }

    /// <summary>The line holding the caret before character <paramref name="index"/> (the last line past the end).</summary>
    public int LineOf(int index)
    {
        for (int i = 0; i < _lines.Count - 1; i++)
            if (index < _lines[i + 1].Start) return i;
        return Math.Max(0, _lines.Count - 1);
    }

    private void AddLine(string plain, int start, int end, float emptyLineHeight, float lineSpacing)
    {
        int visibleEnd = end;
        while (visibleEnd > start && plain[visibleEnd - 1] == ' ') visibleEnd--;
        float height = 0;
        for (int k = start; k < end; k++) height = MathF.Max(height, _lineHeights[k]);
        if (height == 0) height = emptyLineHeight;
        height *= lineSpacing;
        float width = Sum(start, visibleEnd);
        _lines.Add(new TextLine(start, end, width, height));
        Width = MathF.Max(Width, width);
        Height += height;
    }
}
