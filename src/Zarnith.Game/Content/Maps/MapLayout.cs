using Zarnith.Engine.Core;

namespace Zarnith.Content.Maps;

/// <summary>
/// The parts of a loaded map that the match components read later (portals, jump pads, collision shapes,
/// zones), kept on the map's object beside its <see cref="GameMap"/>.
/// </summary>
public sealed class MapLayout : Component
{
    public MapData? data;
}
