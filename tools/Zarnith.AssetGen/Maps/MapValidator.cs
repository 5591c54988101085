/*
 * Parses a written map as JSON and runs a series of independent checks over it, each adding
 * readable lines to one shared problem list. The collision layer is turned back into shapes once,
 * and the coverage, seam and standing checks all query those shapes. Broken rules are collected so
 * one run can report many, but a file lacking an expected layer or JSON property makes the lookups
 * throw instead.
 */
using System.Text.Json;

namespace Zarnith.AssetGen;

/// <summary>
/// Reads a written map back and checks what the game relies on: the layers, unique ids, linked portals,
/// item and spawn counts, every point standing on a surface with head room, and collision that covers
/// exactly the solid tiles with no shape corner in the middle of a wall or floor. Returns the problems
/// found; empty means the map is sound.
/// </summary>
internal static class MapValidator
{
    private const int T = MapGrid.TileSize;
    /// <summary>
    /// One and a half tiles, 24 px, measured upwards from the point itself.
    /// </summary>
    private const double HeadRoomPx = 1.5 * T;

    /// <summary>
    /// Both the names and their sequence must match exactly, and the checks below look layers up by
    /// these same names.
    /// </summary>
    private static readonly string[] LayerOrder =
        ["Background", "Ground", "Decor", "Collision", "Spawns", "Items", "Portals", "JumpPads", "Zones"];

    private static readonly string[] Weapons = ["Pistol", "Rifle", "Shotgun", "Sniper", "Launcher"];
    private static readonly string[] PowerUps = ["Health", "Shield", "Grenades", "Ammo"];

    public static List<string> Validate(string path)
    {
        var problems = new List<string>();
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        int width = root.GetProperty("width").GetInt32(), height = root.GetProperty("height").GetInt32();
        var layers = root.GetProperty("layers").EnumerateArray().ToDictionary(l => l.GetProperty("name").GetString()!);
        var names = root.GetProperty("layers").EnumerateArray().Select(l => l.GetProperty("name").GetString()).ToArray();
        if (!names.SequenceEqual(LayerOrder)) problems.Add($"layers are [{string.Join(", ", names)}]");
        foreach (string property in new[] { "displayName", "theme" })
        {
            if (!Properties(root).ContainsKey(property)) problems.Add($"map property '{property}' missing");
        }

        // Ids are gathered across all object layers together, because they must be unique in the
        // whole map and not just within a layer.
        var objects = layers.Values.Where(l => l.GetProperty("type").GetString() == "objectgroup")
            .SelectMany(l => l.GetProperty("objects").EnumerateArray()).ToList();
        var ids = objects.Select(o => o.GetProperty("id").GetInt32()).ToList();
        if (ids.Distinct().Count() != ids.Count) problems.Add("object ids are not unique");
        if (ids.Any(id => id >= root.GetProperty("nextobjectid").GetInt32())) problems.Add("an object id is not below nextobjectid");

        var collision = ReadCollision(layers["Collision"]);
        CheckCoverage(layers["Ground"], width, height, collision, problems);
        problems.AddRange(new Outline(collision, width * T, height * T).Seams());
        CheckCounts(layers, problems);
        CheckPortals(layers["Portals"], problems);
        CheckZones(layers["Zones"], width, height, problems);
        // Zones are left out here because they are areas with a size, not points that need a
        // floor.
        foreach (string layer in new[] { "Spawns", "Items", "Portals", "JumpPads" })
        {
            foreach (var point in Objects(layers[layer])) CheckStanding(point, layer, collision, problems);
        }
        return problems;
    }

    public static IEnumerable<JsonElement> Objects(JsonElement layer) => layer.GetProperty("objects").EnumerateArray();

    /// <summary>
    /// An element without properties gives an empty dictionary, so callers can test for a key
    /// directly. The values belong to the parsed document and must be read before it is disposed.
    /// </summary>
    public static Dictionary<string, JsonElement> Properties(JsonElement element) =>
        element.TryGetProperty("properties", out var list)
            ? list.EnumerateArray().ToDictionary(p => p.GetProperty("name").GetString()!, p => p.GetProperty("value"))
            : [];

    /// <summary>
    /// Polygon points are stored relative to their object's x and y, so both are added to get map
    /// pixels: an object at (32, 48) with a point at (16, -16) gives (48, 32). An object without a
    /// polygon is read as a rectangle.
    /// </summary>
    public static CollisionSet ReadCollision(JsonElement layer)
    {
        var rects = new List<CollisionRect>();
        var slopes = new List<CollisionTriangle>();
        foreach (var o in Objects(layer))
        {
            double x = o.GetProperty("x").GetDouble(), y = o.GetProperty("y").GetDouble();
            if (o.TryGetProperty("polygon", out var polygon))
            {
                var p = polygon.EnumerateArray().Select(v => (x + v.GetProperty("x").GetDouble(), y + v.GetProperty("y").GetDouble())).ToArray();
                if (p.Length != 3) throw new InvalidDataException("collision polygons are expected to be slope triangles");
                slopes.Add(new CollisionTriangle(p[0], p[1], p[2]));
            }
            else
            {
                rects.Add(new CollisionRect(x, y, o.GetProperty("width").GetDouble(), o.GetProperty("height").GetDouble()));
            }
        }
        return new CollisionSet(rects, slopes);
    }

    // Samples each cell on a 4x4 grid: solid tiles must be inside collision, air outside, slopes below their line.
    private static void CheckCoverage(JsonElement ground, int width, int height, CollisionSet collision, List<string> problems)
    {
        // Stored tile numbers are one higher than sheet indices. An empty cell, stored as 0,
        // becomes -1, which is neither a slope nor a solid tile and so expects air.
        var data = ground.GetProperty("data").EnumerateArray().Select(d => d.GetInt32() - 1).ToArray();
        int wrong = 0;
        for (int r = 0; r < height; r++)
        {
            for (int c = 0; c < width; c++)
            {
                int tile = data[r * width + c];
                var slope = Terrain.SlopeOfTile(tile);
                for (int i = 0; i < 16; i++)
                {
                    // The index gives the column by remainder and the row by division, placing
                    // samples at 0.125, 0.375, 0.625 and 0.875. That keeps them off the tile
                    // edges, where the strict containment tests would count a point as outside.
                    double u = (i % 4 + 0.5) / 4, v = (i / 4 + 0.5) / 4;
                    // v runs down while slope height runs up, hence 1 - v. For '/' at u = 0.625, v
                    // = 0.625, the sample is 0.375 high under a surface at 0.625, so it must be
                    // solid.
                    bool expected = slope is { } s ? 1 - v < s.HeightAt(u) - 0.01 : Terrain.IsSolidTile(tile);
                    // Samples lying on the slope line are skipped, since a triangle does not
                    // contain its own edge. On a 45-degree tile that drops four of the sixteen,
                    // such as u = 0.125, v = 0.875.
                    bool onLine = slope is { } l && Math.Abs(1 - v - l.HeightAt(u)) <= 0.01;
                    if (!onLine && collision.Contains((c + u) * T, (r + v) * T) != expected) wrong++;
                }
            }
        }
        if (wrong > 0) problems.Add($"{wrong} sample points where collision and tiles disagree");
    }

    private static void CheckCounts(Dictionary<string, JsonElement> layers, List<string> problems)
    {
        int spawns = Objects(layers["Spawns"]).Count(o => Type(o) == "PlayerSpawn");
        if (spawns < 6) problems.Add($"only {spawns} player spawns");
        foreach (var (type, key, allowed) in new[] { ("WeaponSpawn", "weapon", Weapons), ("PowerUpSpawn", "powerUp", PowerUps) })
        {
            var items = Objects(layers["Items"]).Where(o => Type(o) == type).ToList();
            if (items.Count is < 3 or > 6) problems.Add($"{items.Count} {type} points, expected 3 to 6");
            foreach (var item in items)
            {
                // A spawn point without the property passes, as it stands for any weapon or
                // power-up; only a named one must be in the allowed list, matched with exact case.
                if (Properties(item).TryGetValue(key, out var value) && !allowed.Contains(value.GetString()))
                {
                    problems.Add($"{type} {Id(item)} has unknown {key} '{value}'");
                }
            }
        }
        foreach (var pad in Objects(layers["JumpPads"]))
        {
            if (!Properties(pad).TryGetValue("force", out var force) || force.GetDouble() <= 0) problems.Add($"jump pad {Id(pad)} has no force");
        }
    }

    /// <summary>
    /// A portal without an exit property is accepted as exit-only. One that has it must hold a
    /// number that is the id of an object on this same layer.
    /// </summary>
    private static void CheckPortals(JsonElement layer, List<string> problems)
    {
        var portals = Objects(layer).ToDictionary(Id);
        foreach (var portal in portals.Values)
        {
            if (Properties(portal).TryGetValue("exit", out var exit) &&
                (exit.ValueKind != JsonValueKind.Number || !portals.ContainsKey(exit.GetInt32())))
            {
                problems.Add($"portal {Id(portal)} exits to missing portal {exit}");
            }
        }
    }

    private static void CheckZones(JsonElement layer, int width, int height, List<string> problems)
    {
        var zones = Objects(layer).ToList();
        var dead = zones.Where(z => Type(z) == "DeadZone").ToList();
        var camera = zones.Where(z => Type(z) == "CameraBounds").ToList();
        // The count test comes first so that the branches after it can index the single zone of
        // each type.
        if (dead.Count != 1 || camera.Count != 1) problems.Add("expected one DeadZone and one CameraBounds");
        else if (dead[0].GetProperty("y").GetDouble() < height * T) problems.Add("the dead zone reaches into the map");
        else if (camera[0].GetProperty("width").GetDouble() > width * T || camera[0].GetProperty("height").GetDouble() > height * T)
        {
            problems.Add("the camera bounds are larger than the map");
        }
    }

    private static void CheckStanding(JsonElement point, string layer, CollisionSet collision, List<string> problems)
    {
        double x = point.GetProperty("x").GetDouble(), y = point.GetProperty("y").GetDouble();
        var surface = collision.SurfaceBelow(x, y);
        string what = $"{layer} {Type(point)} {Id(point)} at ({x}, {y})";
        // Markers sit 1 px above their cell's bottom edge: in row 9 that is y = 159 over a floor
        // at 160, a gap of 1 within the 2 px allowed. A null surface, over a pit, fails too.
        if (surface is not double top || top - y > 2) problems.Add($"{what} does not stand on a surface");
        // Probes every pixel from 1 to 24 above the point, so for y = 159 a block filling the cell
        // above, with its bottom at 144, is hit at 143. Stopping at the first hit gives one report
        // per point.
        for (double up = 1; up <= HeadRoomPx; up += 1)
        {
            if (collision.Contains(x, y - up)) { problems.Add($"{what} has no head room"); break; }
        }
    }

    private static string? Type(JsonElement o) => o.GetProperty("type").GetString();

    private static int Id(JsonElement o) => o.GetProperty("id").GetInt32();
}
