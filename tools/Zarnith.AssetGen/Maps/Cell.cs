namespace Zarnith.AssetGen;

/// <summary>What one layout character stands for.</summary>
internal enum CellKind { Air, Ground, Block, Platform, Slope }

/// <summary>A slope cell: which way it rises and which part of the line it holds.</summary>
/// <param name="RisesRight">True when the surface climbs towards +x.</param>
/// <param name="Width">Cells the slope needs to rise one cell: 1 for 45 degrees, 2 for the gentle slope.</param>
/// <param name="Part">Position of the cell in the slope counted from the left (0 for 45 degrees).</param>
internal readonly record struct SlopeShape(bool RisesRight, int Width, int Part)
{
    /// <summary>Surface height inside the cell, 0 = cell bottom, 1 = cell top, at u across the cell (0..1).</summary>
    public double HeightAt(double u)
    {
        double along = RisesRight ? u : 1 - u;
        double part = RisesRight ? Part : Width - 1 - Part;
        return (part + along) / Width;
    }
}

/// <summary>Legend of the terrain characters a layout is drawn with.</summary>
internal static class Terrain
{
    public static CellKind Kind(char c) => c switch
    {
        '#' => CellKind.Ground,
        'X' or 'M' or 'C' => CellKind.Block,
        '=' => CellKind.Platform,
        '/' or '\\' or 'r' or 'R' or 'L' or 'l' => CellKind.Slope,
        _ => CellKind.Air,
    };

    /// <summary>'/' and '\' rise one cell per cell; "rR" climbs one cell over two to the right, "Ll" to the left.</summary>
    public static SlopeShape Slope(char c) => c switch
    {
        '/' => new(true, 1, 0),
        '\\' => new(false, 1, 0),
        'r' => new(true, 2, 0),
        'R' => new(true, 2, 1),
        'L' => new(false, 2, 0),
        'l' => new(false, 2, 1),
        _ => throw new ArgumentException($"'{c}' is not a slope"),
    };

    public static bool IsSolid(char c) => Kind(c) != CellKind.Air;

    /// <summary>The slope drawn by a tile of the tiles sheet, or null for a tile that is not a slope.</summary>
    public static SlopeShape? SlopeOfTile(int tile) => tile switch
    {
        4 => Slope('/'), 5 => Slope('\\'), 6 => Slope('r'), 7 => Slope('R'), 13 => Slope('L'), 14 => Slope('l'),
        _ => null,
    };

    /// <summary>Whether a tile of the tiles sheet is drawn fully solid (ground, fill, platforms, blocks).</summary>
    public static bool IsSolidTile(int tile) => tile is (>= 0 and <= 3) or (>= 8 and <= 12) or (>= 15 and <= 23);
}
