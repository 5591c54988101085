/*
 * Turns rows of characters into colours, with the row as y and the position within it as x. The
 * constructor checks each character against the colour key, so an unknown one fails on creation
 * and not halfway through drawing.
 */
namespace Zarnith.AssetGen.Art.Core;

/// <summary>
/// A hand-drawn sprite as rows of characters; each character names a palette colour and '.' or ' ' is empty.
/// </summary>
internal sealed class PixelMap
{
    private readonly string[] _rows;
    private readonly IReadOnlyDictionary<char, Rgba> _colors;

    public PixelMap(IReadOnlyDictionary<char, Rgba> colors, params string[] rows)
    {
        _rows = rows;
        _colors = colors;
        Width = rows.Length == 0 ? 0 : rows.Max(r => r.Length);
        Height = rows.Length;
        foreach (string row in rows)
            foreach (char ch in row)
                if (ch is not '.' and not ' ' && !colors.ContainsKey(ch))
                    throw new ArgumentException($"Pixel map uses '{ch}' which has no colour.");
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Rows may differ in length: columns past the end of a short row read as empty. Callers must
    /// keep y below Height and x non-negative.
    /// </summary>
    public Rgba? ColorAt(int x, int y)
    {
        string row = _rows[y];
        if (x >= row.Length) return null;
        char ch = row[x];
        return ch is '.' or ' ' ? null : _colors[ch];
    }

    public Canvas ToCanvas()
    {
        var canvas = new Canvas(Width, Height);
        canvas.Draw(this, 0, 0);
        return canvas;
    }
}
