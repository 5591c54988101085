using System.Text.Json;
using Zarnith.Content.Data;

namespace Zarnith.Content.Maps;

/// <summary>The maps' shared Tiled tileset (tiles.tsj): the tile size the sheet is cut by and how many tiles it has.</summary>
public sealed record MapTileset(int TileWidth, int TileHeight, int TileCount)
{
    public const string FileName = "tiles.tsj";

    /// <summary>Reads a tileset file; any fault in it is a <see cref="DataFileException"/> naming the file.</summary>
    public static MapTileset ReadFile(string path) => DataFile.Load(path, Read);

    public static MapTileset Read(JsonElement root)
    {
        if (root.TryGetProperty("type", out var type) && type.GetString() != "tileset")
            throw new FormatException($"\"type\" is {JsonFields.Describe(type)}, expected \"tileset\"");
        var tileset = new MapTileset(root.Integer("tilewidth"), root.Integer("tileheight"), root.Integer("tilecount"));
        int columns = root.Integer("columns");
        if (tileset.TileWidth <= 0 || tileset.TileHeight <= 0 || tileset.TileCount <= 0 || columns <= 0)
            throw new FormatException($"expected positive sizes, got tiles of {tileset.TileWidth}x{tileset.TileHeight} px, \"tilecount\" {tileset.TileCount}, \"columns\" {columns}");
        int imageWidth = root.Integer("imagewidth"), imageHeight = root.Integer("imageheight");
        int rows = (tileset.TileCount + columns - 1) / columns;
        if (columns * tileset.TileWidth > imageWidth || rows * tileset.TileHeight > imageHeight)
            throw new FormatException($"{tileset.TileCount} tiles in {columns} columns do not fit an image of {imageWidth}x{imageHeight} px");
        return tileset;
    }

    /// <summary>Why <paramref name="map"/> cannot be drawn with this tileset, or null when it can.</summary>
    public string? Mismatch(MapData map)
    {
        if (map.TilePixels != TileWidth || map.TilePixels != TileHeight)
            return $"its tiles are {map.TilePixels} px, the tileset's {TileWidth}x{TileHeight} px";
        foreach (var layer in map.TileLayers)
            foreach (int tile in layer.Tiles)
                if (tile >= TileCount) return $"layer \"{layer.Name}\" uses tile {tile + 1}, the tileset has {TileCount}";
        return null;
    }
}
