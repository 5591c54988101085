using System.Text;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Zarnith.Desktop.Text;

/// <summary>Anti-aliased TrueType text through FontStashSharp; bold uses the bold face when one was found.</summary>
internal sealed class TrueTypeFont : IHostFont, IDisposable
{
    private readonly FontSystem _regular;
    private readonly FontSystem _bold;
    private readonly StringBuilder _measureBuffer = new();

    public TrueTypeFont(string regularPath, string? boldPath)
    {
        _regular = Load(regularPath);
        _bold = boldPath is null ? _regular : Load(boldPath);
        Description = boldPath is null ? regularPath : $"{regularPath} (bold: {boldPath})";
    }

    public string Description { get; }

    public float MeasureWidth(string text, int start, int length, float size, bool bold)
    {
        if (length <= 0) return 0f;
        _measureBuffer.Clear();
        _measureBuffer.Append(text, start, length);
        var font = Font(size, bold, out float scale);
        return font.MeasureString(_measureBuffer, new XnaVector2(scale)).X;
    }

    public float LineHeight(float size)
    {
        var font = Font(size, false, out float scale);
        return font.LineHeight * scale;
    }

    public void Draw(SpriteBatch batch, string text, int start, int length, XnaVector2 topLeft, float size, bool bold, XnaColor color) =>
        // Whole-pixel placement keeps the glyph atlas 1:1 with the screen, so text stays crisp.
        Font(size, bold, out float scale).DrawText(batch, new StringSegment(text, start, length), new XnaVector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), color,
            scale: new XnaVector2(scale));

    public void Dispose()
    {
        _regular.Dispose();
        if (!ReferenceEquals(_bold, _regular)) _bold.Dispose();
    }

    /// <summary>
    /// The face at a raster size, and the scale that draws it at <paramref name="size"/>. Whole pixel sizes are
    /// rasterised as they are, so steady text stays crisp. A size between whole pixels (text that grows or shrinks
    /// in an animation) is drawn, scaled down a little, from the next of a few fixed raster sizes (steps of about
    /// 9 %): otherwise every frame of the animation would rasterise a new size and grow the glyph atlas.
    /// </summary>
    private SpriteFontBase Font(float size, bool bold, out float scale)
    {
        size = MathF.Max(1f, size);
        float pixels = MathF.Round(size);
        if (MathF.Abs(size - pixels) > 0.01f) pixels = MathF.Ceiling(MathF.Pow(2f, MathF.Ceiling(MathF.Log2(size) * RasterStepsPerOctave) / RasterStepsPerOctave));
        scale = size / pixels;
        return (bold ? _bold : _regular).GetFont(pixels);
    }

    private const float RasterStepsPerOctave = 8f;

    private static FontSystem Load(string path)
    {
        var system = new FontSystem();
        system.AddFont(File.ReadAllBytes(path));
        return system;
    }
}
