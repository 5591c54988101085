using Zarnith.AssetGen.Art.Core;

namespace Zarnith.AssetGen.Art.Ui;

/// <summary>Blocky 5x7 capitals for the logo and the touch-button labels.</summary>
internal static class PixelFont
{
    public const int GlyphWidth = 5, GlyphHeight = 7;

    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        // Two-pixel steps keep the diagonal joined edge to edge; single steps touching at corners read as a staircase.
        ['Z'] = ["#####", "....#", "...##", "..##.", ".##..", "##...", "#####"],
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['N'] = ["#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#"],
        ['I'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####"],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['H'] = ["#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['J'] = ["..###", "...#.", "...#.", "...#.", "#..#.", "#..#.", ".##.."],
        ['U'] = ["#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['M'] = ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"],
        ['P'] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
    };

    /// <summary>Draws <paramref name="text"/> with each font pixel as a <paramref name="scale"/>-sized block.</summary>
    public static void Draw(Canvas c, string text, int x, int y, int scale, Rgba color, int spacing = 1)
    {
        foreach (char ch in text)
        {
            string[] glyph = Glyphs[ch];
            for (int j = 0; j < GlyphHeight; j++)
                for (int i = 0; i < GlyphWidth; i++)
                    if (glyph[j][i] == '#') c.FillRect(x + i * scale, y + j * scale, scale, scale, color);
            x += (GlyphWidth + spacing) * scale;
        }
    }

    public static int Measure(string text, int scale, int spacing = 1) =>
        text.Length * (GlyphWidth + spacing) * scale - spacing * scale;
}
