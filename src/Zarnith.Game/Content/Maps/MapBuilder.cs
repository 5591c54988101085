/*
 * Turns parsed map data into a live object tree and returns the GameMap on its root. Build adds
 * the backdrop, tile layers and colliders, then the spawn and item points, and last copies the
 * camera area and dead zone into the GameMap. Art and items come only through MapContent; where a
 * lookup gives null, the backdrop layer is left out or the point spawns at random. Problems that
 * need not stop the build go to the warn callback. The MapData stays on the root in a MapLayout,
 * for parts that get no objects here, such as portals and jump pads.
 */
using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Physics;
using Zarnith.Engine.Rendering;

namespace Zarnith.Content.Maps;

/// <summary>What a map is built with: the tile art, the items its spawn points may name, the backdrops.</summary>
public sealed class MapContent
{
    public Tileset? tileset;
    public Weapon[] spawnableWeapons = [];
    public PowerUp[] spawnablePowerUps = [];
    /// <summary>
    /// The lookups answer null until they are set, so a map can be built without them: the backdrop
    /// then gets no layers, and a point that names an item warns and spawns at random.
    /// </summary>
    public Func<string, Weapon?> weaponNamed = static _ => null;
    public Func<string, PowerUp?> powerUpNamed = static _ => null;
    public Func<string, Sprite?> sprite = static _ => null;
    public Template? deadZoneVFX;
}

/// <summary>Builds a map's object tree: tile layers, backdrop, spawn and item points, and its <see cref="GameMap"/>.</summary>
public static class MapBuilder
{
    private static readonly string[] BackdropLayers = ["sky", "far", "near"];
    /// <summary>
    /// Runs parallel to BackdropLayers: entry i of both describes one layer, so "sky" gets 0.9 and
    /// "near" 0.45. Change the two arrays together.
    /// </summary>
    private static readonly float[] BackdropFactors = [0.9f, 0.7f, 0.45f];

    public static GameMap Build(MapData data, MapContent content, Transform? parent, Action<string> warn)
    {
        var root = new GameObject("Map " + data.DisplayName);
        if (parent is not null) root.Transform.SetParent(parent, keepWorld: false);
        root.AddComponent<MapLayout>().data = data;
        var map = root.AddComponent<GameMap>();

        AddBackdrop(root, data, content);
        // Orders count up from -10 in the map's layer order, so a later layer draws over an
        // earlier one and the backdrop at -100 stays behind them. The eleventh layer would reach
        // 0.
        int order = -10;
        foreach (var layer in data.TileLayers) AddTileLayer(root, layer, content.tileset, order++);
        AddCollision(root, data);

        var spawns = root.CreateChild("Spawns");
        for (int i = 0; i < data.PlayerSpawns.Count; i++) map.playerSpawnPoints.Add(Point(spawns, "PlayerSpawn " + i, data.PlayerSpawns[i]));
        // Only a warning: the map is still built and returned, with an empty spawn list.
        if (map.playerSpawnPoints.Count == 0) warn($"Map \"{data.Name}\" has no player spawn points; nobody can spawn on it.");

        map.spawnableWeapons = content.spawnableWeapons;
        map.spawnablePowerUps = content.spawnablePowerUps;
        var items = root.CreateChild("Items");
        map.weaponSpawnPoints = new GameMap.WeaponSpawnPoint[data.WeaponSpawns.Count];
        for (int i = 0; i < map.weaponSpawnPoints.Length; i++)
        {
            var spawn = data.WeaponSpawns[i];
            map.weaponSpawnPoints[i] = new GameMap.WeaponSpawnPoint
            {
                point = Point(items, "WeaponSpawn " + i, spawn.Position),
                onlySpawnThisHere = Named(content.weaponNamed, spawn.Item, data.Name, warn),
            };
        }
        map.powerUpSpawnPoints = new GameMap.PowerUpSpawnPoint[data.PowerUpSpawns.Count];
        for (int i = 0; i < map.powerUpSpawnPoints.Length; i++)
        {
            var spawn = data.PowerUpSpawns[i];
            map.powerUpSpawnPoints[i] = new GameMap.PowerUpSpawnPoint
            {
                point = Point(items, "PowerUpSpawn " + i, spawn.Position),
                onlySpawnThisHere = Named(content.powerUpNamed, spawn.Item, data.Name, warn),
            };
        }

        // Without camera bounds the whole grid counts, with its lower left corner at the origin.
        // GameMap takes half sizes and a centre: 40 by 20 tiles of size 1 give bounds (20, 10) and
        // boundOffset (20, 10).
        var area = data.CameraBounds ?? new MapRect(0, 0, data.Columns * data.TileSize, data.Rows * data.TileSize);
        map.bounds = new Vector2(area.Width / 2f, area.Height / 2f);
        map.boundOffset = area.Center;
        // Only the zone's top edge reaches the GameMap; its sides and bottom are not copied.
        if (data.DeadZone is { } zone)
        {
            map.hasDeadZone = true;
            map.deadZoneTop = zone.Top;
        }
        map.deadZoneVFX = content.deadZoneVFX;
        return map;
    }

    private static void AddTileLayer(GameObject root, MapTileLayer layer, Tileset? tileset, int order)
    {
        var obj = root.CreateChild(layer.Name);
        var renderer = obj.AddComponent<TileLayerRenderer>();
        renderer.Tileset = tileset;
        renderer.SortingOrder = order;
        renderer.SetTiles(layer.Columns, layer.Rows, layer.Tiles);
    }

    /// <summary>Static colliders (no rigid body) for the solid shapes: a box per rectangle, a polygon per slope.</summary>
    private static void AddCollision(GameObject root, MapData data)
    {
        var collision = root.CreateChild("Collision");
        for (int i = 0; i < data.CollisionRects.Count; i++)
        {
            var rect = data.CollisionRects[i];
            var obj = collision.CreateChild("Solid " + i);
            obj.Transform.LocalPosition = new Vector3(rect.Center, 0f);
            obj.AddComponent<BoxCollider>().Size = new Vector2(rect.Width, rect.Height);
        }
        // Polygon points are already in map units, so a slope's object keeps its default position,
        // unlike a box, which is moved to its rectangle's centre. Moving it too would shift the
        // slope twice.
        for (int i = 0; i < data.CollisionPolygons.Count; i++)
            collision.CreateChild("Slope " + i).AddComponent<PolygonCollider>().Points = data.CollisionPolygons[i];
    }

    private static void AddBackdrop(GameObject root, MapData data, MapContent content)
    {
        var backdrop = root.CreateChild("Backdrop").AddComponent<ParallaxBackground>();
        backdrop.SortingOrder = -100;
        for (int i = 0; i < BackdropLayers.Length; i++)
        {
            // A theme may lack some of the sprites: a missing one drops only its own layer, and
            // the others keep their factors because i still counts it.
            if (content.sprite($"bg_{data.Theme}_{BackdropLayers[i]}") is not { } sprite) continue;
            backdrop.Layers.Add(new ParallaxLayer(sprite) { Factor = BackdropFactors[i], VerticalFactor = BackdropFactors[i], FitViewHeight = true });
        }
    }

    private static Transform Point(GameObject parent, string name, Vector2 position)
    {
        var obj = parent.CreateChild(name);
        obj.Transform.LocalPosition = new Vector3(position, 0f);
        return obj.Transform;
    }

    /// <summary>
    /// Null has two causes: the map named no item, which is normal and silent, or it named an
    /// unknown one, which warns. The point spawns at random in both cases.
    /// </summary>
    private static T? Named<T>(Func<string, T?> lookup, string? name, string mapName, Action<string> warn) where T : class
    {
        if (name is null) return null;
        if (lookup(name) is { } item) return item;
        warn($"Map \"{mapName}\" names \"{name}\", which is not one of its items; that point spawns at random.");
        return null;
    }
}
