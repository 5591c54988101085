/*
 * Describes the tile image to Tiled as a fixed grid without margin or spacing, deriving the pixel
 * size from the tile counts and the tile size the maps also use, without opening the image itself.
 */
using System.Text.Json;

namespace Zarnith.AssetGen;

/// <summary>Writes tiles.tsj, the Tiled tileset over the art generator's tiles.png.</summary>
internal static class TilesetWriter
{
    public const int Columns = 8, TileCount = 40;

    public static void Write(string path)
    {
        using var stream = File.Create(path);
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("columns", Columns);
        w.WriteString("image", "../Art/tiles.png");
        // Integer division gives the rows, 40 / 8 = 5, so TileCount must stay a multiple of
        // Columns or a partial last row is lost.
        w.WriteNumber("imageheight", TileCount / Columns * MapGrid.TileSize);
        w.WriteNumber("imagewidth", Columns * MapGrid.TileSize);
        w.WriteNumber("margin", 0);
        w.WriteString("name", "tiles");
        w.WriteNumber("spacing", 0);
        w.WriteNumber("tilecount", TileCount);
        w.WriteString("tiledversion", "1.10.2");
        w.WriteNumber("tileheight", MapGrid.TileSize);
        w.WriteNumber("tilewidth", MapGrid.TileSize);
        w.WriteString("type", "tileset");
        w.WriteString("version", "1.10");
        w.WriteEndObject();
    }
}
