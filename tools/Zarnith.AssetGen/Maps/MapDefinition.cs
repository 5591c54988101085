namespace Zarnith.AssetGen;

/// <summary>A custom property of a Tiled object or map: type is "string", "int" or "float".</summary>
internal sealed record TiledProperty(string Name, string Type, object Value);

/// <summary>What a marker character in a layout places: a point object on an object layer.</summary>
internal sealed record MapMarker(string Layer, string Type, params TiledProperty[] Properties)
{
    public static MapMarker PlayerSpawn() => new("Spawns", "PlayerSpawn");

    public static MapMarker Weapon(string? weapon = null) =>
        weapon is null ? new("Items", "WeaponSpawn") : new("Items", "WeaponSpawn", new TiledProperty("weapon", "string", weapon));

    public static MapMarker PowerUp(string? powerUp = null) =>
        powerUp is null ? new("Items", "PowerUpSpawn") : new("Items", "PowerUpSpawn", new TiledProperty("powerUp", "string", powerUp));

    public static MapMarker JumpPad(float force) => new("JumpPads", "JumpPad", new TiledProperty("force", "float", force));

    /// <summary>Portals are linked by their layout characters once ids are known; see <see cref="MapDefinition.PortalExits"/>.</summary>
    public static MapMarker Portal() => new("Portals", "Portal");
}

/// <summary>
/// One map as drawn in ASCII. Terrain: '#' ground, 'X'/'M'/'C' stone, metal and crate blocks, '=' platform,
/// '/' '\' 45-degree slopes, "rR" and "Ll" gentle slopes rising right and left, '.' air.
/// Any other character is looked up in <see cref="Legend"/> and marks a point standing in that cell, feet on
/// the cell's bottom edge.
/// </summary>
internal sealed record MapDefinition(string Name, string DisplayName, string Theme, string[] Rows)
{
    public required IReadOnlyDictionary<char, MapMarker> Legend { get; init; }

    /// <summary>Portal character to the portal character it sends to; a portal missing here is exit-only.</summary>
    public IReadOnlyDictionary<char, char> PortalExits { get; init; } = new Dictionary<char, char>();

    public int Width => Rows[0].Length;

    public int Height => Rows.Length;

    /// <summary>The usual markers: 'S' player spawn, 'W' any weapon, 'P' any power-up.</summary>
    public static Dictionary<char, MapMarker> StandardLegend() => new()
    {
        ['S'] = MapMarker.PlayerSpawn(),
        ['W'] = MapMarker.Weapon(),
        ['P'] = MapMarker.PowerUp(),
    };
}
