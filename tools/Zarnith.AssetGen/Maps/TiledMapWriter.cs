/*
 * Streams one map to disk as a single JSON document, in one forward pass through a shared
 * Utf8JsonWriter. Object ids are settled first by AssignIds, because a portal may point to another
 * one that comes later in the output. Write then emits the tile layers, the collision shapes, the
 * point layers and the zones, handing out layer ids and the remaining object ids as it goes. The
 * Begin helpers leave JSON scopes open, so each needs its matching close before anything else is
 * written.
 */
using System.Text;
using System.Text.Json;

namespace Zarnith.AssetGen;

/// <summary>The layers of one map, ready to be written.</summary>
internal sealed record MapLayers(int[,] Background, int[,] Ground, int[,] Decor, CollisionSet Collision);

/// <summary>Writes a map as Tiled JSON (format 1.10) using the external tileset "tiles.tsj".</summary>
internal static class TiledMapWriter
{
    private const int T = MapGrid.TileSize;

    // Dead zone reaches this far below and beside the map, so a fall at any angle ends in it.
    private const int DeadZoneMarginTiles = 10;

    /// <summary>
    /// Both id counters are read for the document's footer only after the last layer is written, so
    /// a new layer or object must go before that point and draw its id from them.
    /// </summary>
    public static void Write(string path, MapDefinition map, MapGrid grid, MapLayers layers)
    {
        var ids = AssignIds(grid);
        // Points own ids 1 to ids.Count and everything else continues from there: with 5 points,
        // the first collision rectangle gets id 6.
        int nextId = ids.Count + 1;
        using var stream = File.Create(path);
        // Declared after the stream, so it is disposed first and flushes its buffer while the file
        // is still open.
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("compressionlevel", -1);
        w.WriteNumber("height", grid.Height);
        w.WriteBoolean("infinite", false);
        w.WriteStartArray("layers");
        int layerId = 1;
        WriteTileLayer(w, layerId++, "Background", layers.Background);
        WriteTileLayer(w, layerId++, "Ground", layers.Ground);
        WriteTileLayer(w, layerId++, "Decor", layers.Decor);
        BeginObjectLayer(w, layerId++, "Collision");
        foreach (var rect in layers.Collision.Rects) WriteRect(w, nextId++, "", rect.X, rect.Y, rect.Width, rect.Height);
        foreach (var slope in layers.Collision.Slopes) WriteTriangle(w, nextId++, slope);
        EndObjectLayer(w);
        // Must name the same layers as AssignIds: a point in a layer listed only here would have
        // no id, and the lookup in WritePoint would throw. Empty layers are still written.
        foreach (string layer in new[] { "Spawns", "Items", "Portals", "JumpPads" })
        {
            BeginObjectLayer(w, layerId++, layer);
            foreach (var point in grid.Points.Where(p => p.Marker.Layer == layer)) WritePoint(w, ids, point, map);
            EndObjectLayer(w);
        }
        BeginObjectLayer(w, layerId++, "Zones");
        double mapW = grid.Width * T, mapH = grid.Height * T, margin = DeadZoneMarginTiles * T;
        // Starts at the map's bottom edge and runs from -margin to mapW + margin, hence the
        // doubled margin in the width.
        WriteRect(w, nextId++, "DeadZone", -margin, mapH, mapW + 2 * margin, margin);
        WriteRect(w, nextId++, "CameraBounds", 0, 0, mapW, mapH);
        EndObjectLayer(w);
        w.WriteEndArray();
        // The counter already holds the first unused id: the nine layers take 1 to 9, so this
        // writes 10.
        w.WriteNumber("nextlayerid", layerId);
        w.WriteNumber("nextobjectid", nextId);
        w.WriteString("orientation", "orthogonal");
        w.WriteStartArray("properties");
        WriteProperty(w, new TiledProperty("displayName", "string", map.DisplayName));
        WriteProperty(w, new TiledProperty("theme", "string", map.Theme));
        w.WriteEndArray();
        w.WriteString("renderorder", "right-down");
        w.WriteString("tiledversion", "1.10.2");
        w.WriteNumber("tileheight", T);
        w.WriteStartArray("tilesets");
        w.WriteStartObject();
        // Tile numbers in the layers count from this value, so it has to agree with the + 1 in
        // WriteTileLayer.
        w.WriteNumber("firstgid", 1);
        w.WriteString("source", "tiles.tsj");
        w.WriteEndObject();
        w.WriteEndArray();
        w.WriteNumber("tilewidth", T);
        w.WriteString("type", "map");
        w.WriteString("version", "1.10");
        w.WriteNumber("width", grid.Width);
        w.WriteEndObject();
    }

    // Points take the first ids, so portal exits can name them before they are written.
    private static Dictionary<PlacedPoint, int> AssignIds(MapGrid grid)
    {
        var ids = new Dictionary<PlacedPoint, int>();
        foreach (string layer in new[] { "Spawns", "Items", "Portals", "JumpPads" })
        {
            // The right side is evaluated before the entry is added, so the first point gets 1,
            // not 2.
            foreach (var point in grid.Points.Where(p => p.Marker.Layer == layer)) ids[point] = ids.Count + 1;
        }
        return ids;
    }

    private static void WriteTileLayer(Utf8JsonWriter w, int id, string name, int[,] tiles)
    {
        // Arrays are indexed row first, then column.
        int height = tiles.GetLength(0), width = tiles.GetLength(1);
        w.WriteStartObject();
        // One map row per line keeps the file readable and its diffs small.
        var data = new StringBuilder("[");
        for (int r = 0; r < height; r++)
        {
            data.Append(r == 0 ? "\n" : ",\n");
            // Tiled reserves 0 for an empty cell, so indices shift by one: -1 becomes 0 (empty)
            // and tile 0 becomes 1.
            data.AppendJoin(',', Enumerable.Range(0, width).Select(c => tiles[r, c] + 1));
        }
        data.Append(']');
        w.WritePropertyName("data");
        // Raw output keeps the line breaks built above; writing the numbers one by one would let
        // the indenting writer put each on its own line.
        w.WriteRawValue(data.ToString());
        w.WriteNumber("height", height);
        w.WriteNumber("id", id);
        w.WriteString("name", name);
        w.WriteNumber("opacity", 1);
        w.WriteString("type", "tilelayer");
        w.WriteBoolean("visible", true);
        w.WriteNumber("width", width);
        w.WriteNumber("x", 0);
        w.WriteNumber("y", 0);
        w.WriteEndObject();
    }

    /// <summary>
    /// Leaves the layer object and its "objects" array open for the caller to fill; EndObjectLayer
    /// closes both.
    /// </summary>
    private static void BeginObjectLayer(Utf8JsonWriter w, int id, string name)
    {
        w.WriteStartObject();
        w.WriteString("draworder", "topdown");
        w.WriteNumber("id", id);
        w.WriteString("name", name);
        w.WriteStartArray("objects");
    }

    private static void EndObjectLayer(Utf8JsonWriter w)
    {
        w.WriteEndArray();
        w.WriteNumber("opacity", 1);
        w.WriteString("type", "objectgroup");
        w.WriteBoolean("visible", true);
        w.WriteNumber("x", 0);
        w.WriteNumber("y", 0);
        w.WriteEndObject();
    }

    private static void WriteRect(Utf8JsonWriter w, int id, string type, double x, double y, double width, double height)
    {
        BeginObject(w, id, "", type, x, y, width, height);
        w.WriteEndObject();
    }

    private static void WriteTriangle(Utf8JsonWriter w, int id, CollisionTriangle slope)
    {
        // Polygon points are relative to the object's position, so corner A becomes the origin:
        // with A at (32, 64), a corner at (48, 64) is written as (16, 0).
        BeginObject(w, id, "", "", slope.A.X, slope.A.Y, 0, 0);
        w.WriteStartArray("polygon");
        foreach (var (x, y) in slope.Points)
        {
            w.WriteStartObject();
            w.WriteNumber("x", x - slope.A.X);
            w.WriteNumber("y", y - slope.A.Y);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WritePoint(Utf8JsonWriter w, Dictionary<PlacedPoint, int> ids, PlacedPoint point, MapDefinition map)
    {
        var (x, y) = point.Position;
        bool isPortal = point.Marker.Type == "Portal";
        BeginObject(w, ids[point], isPortal ? $"Portal {point.Symbol}" : "", point.Marker.Type, x, y, 0, 0);
        w.WriteBoolean("point", true);
        // Copied to a new list so that adding the exit below leaves the marker's shared properties
        // unchanged.
        var properties = point.Marker.Properties.ToList();
        // A portal without an entry in PortalExits is written with no "exit" property.
        if (isPortal && map.PortalExits.TryGetValue(point.Symbol, out char exitSymbol))
        {
            // Single throws unless exactly one portal carries the exit symbol, so a bad link stops
            // the export.
            var exit = ids.Keys.Single(p => p.Marker.Type == "Portal" && p.Symbol == exitSymbol);
            properties.Add(new TiledProperty("exit", "int", ids[exit]));
        }
        if (properties.Count > 0)
        {
            w.WriteStartArray("properties");
            foreach (var property in properties) WriteProperty(w, property);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Leaves the object open so that callers can add a polygon, point flag or properties before
    /// closing it.
    /// </summary>
    private static void BeginObject(Utf8JsonWriter w, int id, string name, string type, double x, double y, double width, double height)
    {
        w.WriteStartObject();
        w.WriteNumber("height", height);
        w.WriteNumber("id", id);
        w.WriteString("name", name);
        w.WriteNumber("rotation", 0);
        w.WriteString("type", type);
        w.WriteBoolean("visible", true);
        w.WriteNumber("width", width);
        w.WriteNumber("x", x);
        w.WriteNumber("y", y);
    }

    private static void WriteProperty(Utf8JsonWriter w, TiledProperty property)
    {
        w.WriteStartObject();
        w.WriteString("name", property.Name);
        w.WriteString("type", property.Type);
        switch (property.Value)
        {
            case string s: w.WriteString("value", s); break;
            case int i: w.WriteNumber("value", i); break;
            // Rounding happens after widening to double, which hides float noise: 0.1f would
            // otherwise appear as 0.10000000149011612.
            case float f: w.WriteNumber("value", Math.Round(f, 3)); break;
            // Reached by null and by types not listed above, such as bool or double; a new value
            // type needs its own case.
            default: throw new ArgumentException($"Unsupported property value {property.Value}");
        }
        w.WriteEndObject();
    }
}
