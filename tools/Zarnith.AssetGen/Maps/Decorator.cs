namespace Zarnith.AssetGen;

/// <summary>Dresses a map by theme: tufts and rocks on the ground, hanging chains and vines, back walls.</summary>
internal static class Decorator
{
    // Decoration tiles (row 3 of the sheet) and back-wall tiles (row 4).
    private const int Grass = 24, Flower = 25, Rock = 26, Bush = 27, Lamp = 29, Chain = 30, Vine = 31;
    private const int Dirt = 32, Stone = 33, Metal = 34, Window = 35, Pipe = 36, Brick = 37, Grate = 38, Beam = 39;

    public static int[,] Decor(MapGrid grid, string theme, int seed)
    {
        var random = new Random(seed);
        var tiles = Filled(grid);
        var occupied = grid.Points.Select(p => (p.Row, p.Col)).ToHashSet();
        for (int r = 1; r < grid.Height - 1; r++)
        {
            for (int c = 0; c < grid.Width; c++)
            {
                if (grid.IsSolid(r, c) || occupied.Contains((r, c))) continue;
                bool onGround = grid.KindAt(r + 1, c) is CellKind.Ground or CellKind.Block;
                bool underCeiling = grid.KindAt(r - 1, c) is CellKind.Ground or CellKind.Block or CellKind.Platform;
                double roll = random.NextDouble();
                tiles[r, c] = theme switch
                {
                    "meadow" when onGround && roll < 0.35 => Pick(random, Grass, Grass, Flower, Bush, Rock),
                    "foundry" when onGround && roll < 0.06 => Lamp,
                    "foundry" when underCeiling && roll < 0.12 => Chain,
                    "cavern" when onGround && roll < 0.15 => Rock,
                    "cavern" when underCeiling && roll < 0.2 => Vine,
                    _ => AutoTiler.Empty,
                };
            }
        }
        return tiles;
    }

    /// <summary>Back walls fill the air of the indoor themes; the meadow stays open sky.</summary>
    public static int[,] Background(MapGrid grid, string theme)
    {
        var tiles = Filled(grid);
        if (theme == "meadow") return tiles;
        for (int r = 0; r < grid.Height; r++)
        {
            for (int c = 0; c < grid.Width; c++)
            {
                if (grid.IsSolid(r, c) && grid.KindAt(r, c) != CellKind.Slope && grid.KindAt(r, c) != CellKind.Platform) continue;
                tiles[r, c] = theme == "foundry" ? FoundryWall(r, c) : CavernWall(r, c);
            }
        }
        return tiles;
    }

    // Steel walls between beams, a brick band every few rows, windows up high, pipes and grates between.
    private static int FoundryWall(int r, int c)
    {
        if (c % 16 == 0) return Beam;
        if (c % 16 == 9) return Pipe;
        if (r % 11 >= 9) return Brick;
        if (r % 11 == 4 && c % 6 == 3) return Window;
        if (r % 11 == 7 && c % 16 == 4) return Grate;
        return Metal;
    }

    // Mostly earth with scattered stones; the hash keeps the scatter irregular but fixed.
    private static int CavernWall(int r, int c) => (uint)(r * 73856093 ^ c * 19349663) % 100 < 12 ? Stone : Dirt;

    private static int Pick(Random random, params int[] tiles) => tiles[random.Next(tiles.Length)];

    private static int[,] Filled(MapGrid grid)
    {
        var tiles = new int[grid.Height, grid.Width];
        for (int r = 0; r < grid.Height; r++)
        {
            for (int c = 0; c < grid.Width; c++) tiles[r, c] = AutoTiler.Empty;
        }
        return tiles;
    }
}
