/*
 * Unpacks the glyph table once, in the constructor, into a single white texture, and draws text by
 * copying cells out of it, tinted with the wanted colour. Measuring and drawing both take their
 * pixel scale from Scale and advance one cell per character, so layout and output agree for any
 * text. The texture belongs to this object and lives until Dispose, so drawing must end before
 * that.
 */
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Zarnith.Desktop.Text;

/// <summary>
/// A 5x7 pixel font drawn from a table in code, used when the machine has no TrueType font, so start-up never
/// fails. Glyphs sit in 6x9 cells scaled by whole pixels; bold draws each glyph twice, one pixel apart.
/// </summary>
internal sealed class BitmapFont : IHostFont, IDisposable
{
    /// <summary>
    /// One column wider and two rows taller than the 5x7 glyph; the spare pixels are the gaps
    /// between letters and lines.
    /// </summary>
    private const int CellWidth = 6;
    private const int CellHeight = 9;
    private const char First = ' ';

    // Printable ASCII from ' ' to '~': seven rows per glyph, five bits per row (bit 4 is the left column).
    private static readonly string[] Glyphs =
    {
        "00000000000000", "04040404040004", "0A0A0A00000000", "0A0A1F0A1F0A0A", "040F140E051E04", "18190204081303",
        "0C12140815120D", "04040800000000", "02040808080402", "08040202020408", "0004150E150400", "0004041F040400",
        "000000000C0408", "0000001F000000", "00000000000C0C", "00010204081000", "0E11131519110E", "040C040404040E",
        "0E11010204081F", "1F02040201110E", "02060A121F0202", "1F101E0101110E", "0608101E11110E", "1F010204080808",
        "0E11110E11110E", "0E11110F01020C", "000C0C000C0C00", "000C0C000C0408", "02040810080402", "00001F001F0000",
        "08040201020408", "0E110102040004", "0E11010D15150E", "0E11111F111111", "1E11111E11111E", "0E11101010110E",
        "1C12111111121C", "1F10101E10101F", "1F10101E101010", "0E11101711110F", "1111111F111111", "0E04040404040E",
        "0702020202120C", "11121418141211", "1010101010101F", "111B1515111111", "11111915131111", "0E11111111110E",
        "1E11111E101010", "0E11111115120D", "1E11111E141211", "0F10100E01011E", "1F040404040404", "1111111111110E",
        "11111111110A04", "1111111515150A", "11110A040A1111", "1111110A040404", "1F01020408101F", "0E08080808080E",
        "00100804020100", "0E02020202020E", "040A1100000000", "0000000000001F", "08040200000000", "00000E010F110F",
        "1010161911111E", "00000E1010110E", "01010D1311110F", "00000E111F100E", "0609081C080808", "00000F110F010E",
        "10101619111111", "04000C0404040E", "0200060202120C", "10101214181412", "0C04040404040E", "00001A15151111",
        "00001619111111", "00000E1111110E", "00001E111E1010", "00000D130F0101", "00001619101010", "00000E100E011E",
        "08081C08080906", "0000111111130D", "00001111110A04", "0000111115150A", "0000110A040A11", "000011110F010E",
        "00001F0204081F", "02040408040402", "04040404040404", "08040402040408", "00000815020000",
    };

    private readonly Texture2D _atlas;

    public BitmapFont(GraphicsDevice device)
    {
        // Draw finds cells with a literal 16, so this number and that one must change together.
        int columns = 16;
        // Rounds up so that a partly filled last row gets its space: 95 glyphs give (95 + 15) / 16
        // = 6 rows, a texture of 96 by 54 pixels.
        int rows = (Glyphs.Length + columns - 1) / columns;
        var pixels = new XnaColor[columns * CellWidth * rows * CellHeight];
        int stride = columns * CellWidth;
        for (int g = 0; g < Glyphs.Length; g++)
        {
            int ox = g % columns * CellWidth, oy = g / columns * CellHeight;
            for (int row = 0; row < 7; row++)
            {
                // Two hex digits make one row. The mask below starts at bit 4 for column 0 and
                // ends at bit 0 for column 4, and row + 1 leaves the cell's top line blank.
                int bits = int.Parse(Glyphs[g].AsSpan(row * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                for (int col = 0; col < 5; col++)
                    if ((bits & (0x10 >> col)) != 0) pixels[(oy + row + 1) * stride + ox + col] = XnaColor.White;
            }
        }
        _atlas = new Texture2D(device, stride, rows * CellHeight);
        _atlas.SetData(pixels);
    }

    public string Description => "built-in 5x7 bitmap font";

    /// <summary>
    /// Text and weight do not matter, as each character takes one cell: 5 characters at size 16
    /// (scale 2) measure 5 * 6 * 2 = 60.
    /// </summary>
    public float MeasureWidth(string text, int start, int length, float size, bool bold) => length * CellWidth * Scale(size);

    /// <summary>
    /// One scaled pixel more than the cell, so 10 * scale: 20 at size 16.
    /// </summary>
    public float LineHeight(float size) => CellHeight * Scale(size) + Scale(size);

    public void Draw(SpriteBatch batch, string text, int start, int length, XnaVector2 topLeft, float size, bool bold, XnaColor color)
    {
        int scale = Scale(size);
        // With a whole start position and a whole scale, each later position is whole too, which
        // keeps the pixels sharp.
        var at = new XnaVector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        for (int i = 0; i < length; i++)
        {
            // 'A' is 65 - 32 = 33, hence column 1, row 2 of the atlas. Index 0 is the space, which
            // has nothing to draw; characters outside the table are left blank too but still
            // advance, as MeasureWidth counts them.
            int index = text[start + i] - First;
            if (index > 0 && index < Glyphs.Length)
            {
                var source = new Rectangle(index % 16 * CellWidth, index / 16 * CellHeight, CellWidth, CellHeight);
                batch.Draw(_atlas, at, source, color, 0f, XnaVector2.Zero, scale, SpriteEffects.None, 0f);
                // The shifted copy spills only into the cell's empty sixth column, so bold text
                // needs no extra width.
                if (bold) batch.Draw(_atlas, at + new XnaVector2(scale, 0), source, color, 0f, XnaVector2.Zero, scale, SpriteEffects.None, 0f);
            }
            at.X += CellWidth * scale;
        }
    }

    public void Dispose() => _atlas.Dispose();

    /// <summary>
    /// Nearest whole multiple of the cell height, at least 1 so that tiny text stays visible: size
    /// 13 gives 1, size 16 gives 2.
    /// </summary>
    private static int Scale(float size) => Math.Max(1, (int)MathF.Round(size / CellHeight));
}
