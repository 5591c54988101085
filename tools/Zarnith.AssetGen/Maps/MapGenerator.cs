/*
 * Turns each map definition into a grid, derives the collision and tile layers from that one grid,
 * writes the map and only then checks it. The validator rereads the written file, while
 * reachability works on the grid in memory. The first map with problems throws, so its file stays
 * on disk and later maps are not written in that run.
 */
namespace Zarnith.AssetGen;

/// <summary>Writes the tileset and the three arenas as Tiled maps, then checks each written file.</summary>
internal static class MapGenerator
{
    public static void Run(string outDir)
    {
        Directory.CreateDirectory(outDir);
        TilesetWriter.Write(Path.Combine(outDir, "tiles.tsj"));
        foreach (var map in new[] { MeadowMap.Definition, FoundryMap.Definition, CavernMap.Definition })
        {
            string path = Path.Combine(outDir, map.Name + ".tmj");
            var grid = new MapGrid(map);
            var collision = CollisionBuilder.Build(grid);
            // The decor seed comes from the length of the name, so a map keeps its scatter between
            // runs, and names of equal length share a seed.
            var layers = new MapLayers(
                Decorator.Background(grid, map.Theme),
                AutoTiler.Ground(grid),
                Decorator.Decor(grid, map.Theme, map.Name.Length * 7919),
                collision);
            TiledMapWriter.Write(path, map, grid, layers);

            var problems = MapValidator.Validate(path);
            problems.AddRange(new Reachability(map, grid).Problems());
            if (problems.Count > 0)
            {
                throw new InvalidDataException($"{map.Name}.tmj is broken:\n  " + string.Join("\n  ", problems));
            }
            Console.WriteLine(Summary(map, grid, collision));
        }
    }

    private static string Summary(MapDefinition map, MapGrid grid, CollisionSet collision)
    {
        var counts = grid.Points.GroupBy(p => p.Marker.Type).OrderBy(g => g.Key).Select(g => $"{g.Key} {g.Count()}");
        return $"{map.Name,-8} {grid.Width}x{grid.Height} tiles, collision {collision.Rects.Count} rects + " +
               $"{collision.Slopes.Count} slopes; {string.Join(", ", counts)}";
    }
}
