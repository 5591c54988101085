/*
 * Turns a character map into a row-first array of tile indices. Ground visits each cell, and
 * TileFor dispatches on the cell's kind: ground and platforms look at their neighbours, while
 * slopes and blocks depend on their character, with some blocks also varying by position.
 */
namespace Zarnith.AssetGen;

/// <summary>Picks the tile of every solid cell from its neighbours (tile indices of the shared tiles sheet).</summary>
internal static class AutoTiler
{
    /// <summary>
    /// Negative because 0 is already a real tile.
    /// </summary>
    public const int Empty = -1;

    public static int[,] Ground(MapGrid grid)
    {
        var tiles = new int[grid.Height, grid.Width];
        for (int r = 0; r < grid.Height; r++)
        {
            for (int c = 0; c < grid.Width; c++) tiles[r, c] = TileFor(grid, r, c);
        }
        return tiles;
    }

    private static int TileFor(MapGrid grid, int r, int c)
    {
        char ch = grid.At(r, c);
        // Plain blocks vary by position, not chance, so a map tiles the same every time: row 1,
        // column 1 gives 10 % 5 = 0, hence tile 21.
        return Terrain.Kind(ch) switch
        {
            CellKind.Ground => GroundTile(grid, r, c),
            CellKind.Platform => PlatformTile(grid, r, c),
            CellKind.Slope => ch switch { '/' => 4, '\\' => 5, 'r' => 6, 'R' => 7, 'L' => 13, _ => 14 },
            CellKind.Block => ch switch { 'M' => 22, 'C' => 23, _ => (r * 7 + c * 3) % 5 == 0 ? 21 : 20 },
            _ => Empty,
        };
    }

    private static int GroundTile(MapGrid grid, int r, int c)
    {
        // Past the map's edges the ground is taken to go on, so border columns get no edge tiles.
        bool left = c == 0 || grid.IsSolid(r, c - 1);
        bool right = c == grid.Width - 1 || grid.IsSolid(r, c + 1);
        bool below = r == grid.Height - 1 || grid.IsSolid(r + 1, c);
        var above = r == 0 ? CellKind.Ground : grid.KindAt(r - 1, c);
        // Checks run from above downwards, so a cell under a slope gets 12 whatever its sides are.
        if (above == CellKind.Slope) return 12;
        if (above is CellKind.Air or CellKind.Platform)
        {
            return (left, right) switch { (false, true) => 0, (true, true) => 1, (true, false) => 2, _ => 3 };
        }
        // Reached only when covered from above; a thin ledge open above and below keeps its
        // surface tile.
        if (!below && left && right) return 15;
        return (left, right) switch { (false, true) => 8, (true, true) => 9, (true, false) => 10, _ => 11 };
    }

    /// <summary>
    /// Only other platforms count as neighbours, so one touching solid ground still gets an end
    /// tile.
    /// </summary>
    private static int PlatformTile(MapGrid grid, int r, int c)
    {
        bool left = grid.KindAt(r, c - 1) == CellKind.Platform;
        bool right = grid.KindAt(r, c + 1) == CellKind.Platform;
        return (left, right) switch { (false, true) => 16, (true, true) => 17, (true, false) => 18, _ => 19 };
    }
}
