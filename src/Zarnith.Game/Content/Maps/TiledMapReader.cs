/*
 * Turns a map's JSON into a MapData in one pass over its layers. Read checks the grid first,
 * because the tile size and map height set up the Converter that object positions and shapes go
 * through. Tile layers become arrays of tileset indices; in object layers the layer name
 * "Collision", or else the object's type, decides which list or zone an object fills. Layers and
 * objects of other kinds are skipped without a message.
 */
using System.Numerics;
using System.Text.Json;
using Zarnith.Content.Data;

namespace Zarnith.Content.Maps;

/// <summary>
/// Reads the game's Tiled JSON maps (orthogonal, one tileset at firstgid 1): tile layers, the "Collision" shapes
/// and the point and zone layers. Tiled's pixels with y down become world units with y up.
/// </summary>
public static class TiledMapReader
{
    // Tiled keeps flip flags in the top bits of a gid.
    private const uint GidMask = 0x0FFFFFFF;

    /// <summary>Reads a map file; any fault in it is a <see cref="DataFileException"/> naming the file.</summary>
    public static MapData ReadFile(string path) => DataFile.Load(path, root => Read(Path.GetFileNameWithoutExtension(path), root));

    /// <summary>
    /// The name also stands in for a display name or theme that is absent or not a string, so a map
    /// without a theme looks for backdrops under its own name.
    /// </summary>
    public static MapData Read(string name, JsonElement root)
    {
        int columns = root.Integer("width");
        int rows = root.Integer("height");
        int tileWidth = root.Integer("tilewidth");
        int tileHeight = root.Integer("tileheight");
        // The height needs no sign check of its own, since it must equal a width already known to
        // be positive. Square tiles let one scale serve both axes.
        if (columns <= 0 || rows <= 0 || tileWidth <= 0 || tileHeight != tileWidth)
            throw new FormatException($"expected a grid of square tiles, got {columns}x{rows} of {tileWidth}x{tileHeight} px");
        int firstGid = FirstGid(root);
        var map = new MapData
        {
            Name = name,
            DisplayName = StringProperty(root, "displayName") ?? name,
            Theme = StringProperty(root, "theme") ?? name,
            Columns = columns,
            Rows = rows,
            TilePixels = tileWidth,
        };
        // One tile becomes one world unit, which agrees with the default TileSize of 1 in MapData.
        var convert = new Converter(tileWidth, rows * tileHeight);
        foreach (var layer in root.Items("layers"))
        {
            string layerName = layer.Text("name");
            switch (layer.Text("type"))
            {
                case "tilelayer":
                    map.TileLayers.Add(ReadTiles(layer, layerName, columns, rows, firstGid));
                    break;
                case "objectgroup":
                    ReadObjects(map, layer, layerName, convert);
                    break;
            }
        }
        return map;
    }

    private static int FirstGid(JsonElement root)
    {
        // Returns in the first round, so only the first tileset counts; the throw is reached only
        // when the list is empty.
        foreach (var ts in root.Items("tilesets")) return ts.Integer("firstgid");
        throw new FormatException("the map has no tileset");
    }

    private static MapTileLayer ReadTiles(JsonElement layer, string name, int columns, int rows, int firstGid)
    {
        var data = layer.Required("data");
        // With the count checked here, the fill below cannot run past the array or leave cells at
        // 0, which would mean the first tile and not an empty cell.
        if (data.GetArrayLength() != columns * rows)
            throw new FormatException($"layer \"{name}\" has {data.GetArrayLength()} tiles for a {columns}x{rows} map");
        var tiles = new int[columns * rows];
        int i = 0;
        foreach (var cell in data.EnumerateArray())
        {
            // Clearing the top four bits reads a flipped tile as the plain one; the flip is not
            // kept. With a first gid of 1, 0x80000005 becomes 5 and then index 4, while gid 0, an
            // empty cell, becomes -1.
            uint gid = cell.GetUInt32() & GidMask;
            tiles[i++] = gid == 0 ? -1 : (int)gid - firstGid;
        }
        return new MapTileLayer(name, columns, rows, tiles);
    }

    private static void ReadObjects(MapData map, JsonElement layer, string layerName, Converter convert)
    {
        foreach (var obj in layer.Items("objects"))
        {
            // A missing type counts as empty text, which matches no case below except that of the
            // "Collision" layer, where the type is ignored.
            string type = obj.TryGetProperty("type", out var t) ? t.GetString() ?? "" : "";
            var position = convert.Point(obj.Number("x"), obj.Number("y"));
            switch (layerName, type)
            {
                // This case must stay first: it makes each object in the "Collision" layer a solid
                // shape, even one whose type is also listed below.
                case ("Collision", _):
                    if (obj.TryGetProperty("polygon", out var polygon)) map.CollisionPolygons.Add(convert.Polygon(obj, polygon));
                    else map.CollisionRects.Add(convert.Rect(obj));
                    break;
                case (_, "PlayerSpawn"):
                    map.PlayerSpawns.Add(position);
                    break;
                case (_, "WeaponSpawn"):
                    map.WeaponSpawns.Add(new MapItemSpawn(position, StringProperty(obj, "weapon")));
                    break;
                case (_, "PowerUpSpawn"):
                    map.PowerUpSpawns.Add(new MapItemSpawn(position, StringProperty(obj, "powerUp")));
                    break;
                case (_, "Portal"):
                    map.Portals.Add(new MapPortal(obj.Integer("id"), position, IntProperty(obj, "exit")));
                    break;
                case (_, "JumpPad"):
                    map.JumpPads.Add(new MapJumpPad(position, FloatProperty(obj, "force") ?? 0f));
                    break;
                case (_, "DeadZone"):
                    // A map has one dead zone and one camera area, so a later object of the same
                    // type replaces the earlier one.
                    map.DeadZone = convert.Rect(obj);
                    break;
                case (_, "CameraBounds"):
                    map.CameraBounds = convert.Rect(obj);
                    break;
            }
        }
    }

    /// <summary>
    /// A value of another JSON kind counts as absent, here and in the two number readers, so the
    /// caller's fallback applies.
    /// </summary>
    private static string? StringProperty(JsonElement owner, string name) =>
        FindProperty(owner, name) is { } p && p.ValueKind == JsonValueKind.String ? p.GetString() : null;

    /// <summary>
    /// A number that is not a whole 32-bit integer, such as 1.5, throws a FormatException and does
    /// not count as absent.
    /// </summary>
    private static int? IntProperty(JsonElement owner, string name) =>
        FindProperty(owner, name) is { } p && p.ValueKind == JsonValueKind.Number ? p.GetInt32() : null;

    private static float? FloatProperty(JsonElement owner, string name) =>
        FindProperty(owner, name) is { } p && p.ValueKind == JsonValueKind.Number ? p.GetSingle() : null;

    /// <summary>
    /// Tiled stores custom properties as an array of name and value objects, hence the search; the
    /// first match wins.
    /// </summary>
    private static JsonElement? FindProperty(JsonElement owner, string name)
    {
        if (!owner.TryGetProperty("properties", out var props)) return null;
        foreach (var p in props.EnumerateArray())
            if (p.Text("name") == name) return p.Required("value");
        return null;
    }

    private readonly struct Converter(float pixelsPerUnit, float mapHeightPx)
    {
        /// <summary>
        /// Measures y from the map's bottom edge. At 16 px per unit and a height of 320 px, pixel
        /// (32, 304) becomes (2, 1).
        /// </summary>
        public Vector2 Point(float x, float y) => new(x / pixelsPerUnit, (mapHeightPx - y) / pixelsPerUnit);

        public MapRect Rect(JsonElement obj)
        {
            float x = obj.Number("x"), y = obj.Number("y");
            float w = obj.Number("width"), h = obj.Number("height");
            // Tiled places a rectangle by its top left corner with y down, so its bottom edge is y
            // + h. In a map 320 px high, y 288 and height 32 give a bottom of 0.
            var bottomLeft = Point(x, y + h);
            return new MapRect(bottomLeft.X, bottomLeft.Y, w / pixelsPerUnit, h / pixelsPerUnit);
        }

        public Vector2[] Polygon(JsonElement obj, JsonElement points)
        {
            float x = obj.Number("x"), y = obj.Number("y");
            var result = new Vector2[points.GetArrayLength()];
            int i = 0;
            // Tiled gives polygon points relative to their object, so its position is added before
            // the conversion. Flipping y also reverses the winding of the points.
            foreach (var p in points.EnumerateArray()) result[i++] = Point(x + p.Number("x"), y + p.Number("y"));
            return result;
        }
    }
}
