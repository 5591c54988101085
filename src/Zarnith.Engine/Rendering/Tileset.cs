/*
 * Works out once, in the constructor, how many whole tiles fit in a texture, then turns a tile
 * index into its pixel rectangle by arithmetic alone.
 */
namespace Zarnith.Engine.Rendering;

/// <summary>A texture cut into a grid of equal tiles, numbered row by row from the top-left (index = row * columns + column).</summary>
public sealed class Tileset
{
    public Tileset(TextureAsset texture, int tileWidth, int tileHeight, float pixelsPerUnit = 16f, int margin = 0, int spacing = 0)
    {
        if (tileWidth <= 0 || tileHeight <= 0) throw new ArgumentOutOfRangeException(nameof(tileWidth), "Tiles need a positive size.");
        if (pixelsPerUnit <= 0f) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        Texture = texture;
        TileWidth = tileWidth;
        TileHeight = tileHeight;
        PixelsPerUnit = pixelsPerUnit;
        Margin = margin;
        Spacing = spacing;
        // The last tile needs no spacing after it, so one spacing is added before dividing. With
        // width 67, tiles of 16 and spacing 1, 68 / 17 gives 4 columns, where 67 / 17 would give
        // 3. Pixels left over are ignored, and a margin too big for the texture gives 0.
        Columns = Math.Max(0, (texture.Width - 2 * margin + spacing) / (tileWidth + spacing));
        Rows = Math.Max(0, (texture.Height - 2 * margin + spacing) / (tileHeight + spacing));
    }

    public TextureAsset Texture { get; }
    public int TileWidth { get; }
    public int TileHeight { get; }
    public float PixelsPerUnit { get; }
    public int Margin { get; }
    public int Spacing { get; }
    public int Columns { get; }
    public int Rows { get; }
    public int TileCount => Columns * Rows;

    public bool Contains(int index) => index >= 0 && index < TileCount;

    /// <summary>The tile's pixels in the texture; check <see cref="Contains"/> first.</summary>
    public PixelRect GetSourceRect(int index)
    {
        // With 4 columns, index 6 is column 2, row 1. An empty grid would divide by zero here, but
        // Contains rejects each index of one.
        int col = index % Columns, row = index / Columns;
        return new PixelRect(Margin + col * (TileWidth + Spacing), Margin + row * (TileHeight + Spacing), TileWidth, TileHeight);
    }
}
