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
        return Font(size, bold).MeasureString(_measureBuffer).X;
    }

    public float LineHeight(float size) => Font(size, false).LineHeight;

    public void Draw(SpriteBatch batch, string text, int start, int length, XnaVector2 topLeft, float size, bool bold, XnaColor color) =>
        // Whole-pixel placement keeps the glyph atlas 1:1 with the screen, so text stays crisp.
        Font(size, bold).DrawText(batch, new StringSegment(text, start, length), new XnaVector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), color);

    public void Dispose()
    {
        _regular.Dispose();
        if (!ReferenceEquals(_bold, _regular)) _bold.Dispose();
    }

    private SpriteFontBase Font(float size, bool bold) => (bold ? _bold : _regular).GetFont(MathF.Max(1f, size));

    private static FontSystem Load(string path)
    {
        var system = new FontSystem();
        system.AddFont(File.ReadAllBytes(path));
        return system;
    }
}
