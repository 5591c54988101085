using System.Numerics;

namespace Zarnith.Content.Maps;

/// <summary>A map read from a Tiled JSON file, in world units (y up, 16 px per unit).</summary>
public sealed class MapData
{
    public required string Name { get; init; }
    public string DisplayName { get; init; } = "";
    public string Theme { get; init; } = "";
    public int Columns { get; init; }
    public int Rows { get; init; }
    public float TileSize { get; init; } = 1f;
    /// <summary>The width and height of a tile in the map file, in pixels.</summary>
    public int TilePixels { get; init; }
    public List<MapTileLayer> TileLayers { get; } = new();
    public List<MapRect> CollisionRects { get; } = new();
    public List<Vector2[]> CollisionPolygons { get; } = new();
    public List<Vector2> PlayerSpawns { get; } = new();
    public List<MapItemSpawn> WeaponSpawns { get; } = new();
    public List<MapItemSpawn> PowerUpSpawns { get; } = new();
    public List<MapPortal> Portals { get; } = new();
    public List<MapJumpPad> JumpPads { get; } = new();
    public MapRect? DeadZone { get; set; }
    public MapRect? CameraBounds { get; set; }
}

/// <summary>Tile indices into the tileset (-1 empty), row 0 at the top.</summary>
public sealed record MapTileLayer(string Name, int Columns, int Rows, int[] Tiles);

public readonly record struct MapRect(float Left, float Bottom, float Width, float Height)
{
    public float Top => Bottom + Height;
    public Vector2 Center => new(Left + Width / 2f, Bottom + Height / 2f);
}

/// <summary>A spawn point for an item; <see cref="Item"/> names the one it always spawns, or is null for random.</summary>
public sealed record MapItemSpawn(Vector2 Position, string? Item);

/// <summary>A portal; <see cref="ExitId"/> is the Tiled id of the portal it sends to, null for an exit-only portal.</summary>
public sealed record MapPortal(int Id, Vector2 Position, int? ExitId);

public sealed record MapJumpPad(Vector2 Position, float Force);
