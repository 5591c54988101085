namespace Zarnith.AssetGen;

/// <summary>A placed marker: what it is, the layout character that placed it and its cell.</summary>
internal sealed record PlacedPoint(MapMarker Marker, char Symbol, int Row, int Col)
{
    /// <summary>Tiled pixels: centre of the cell, 1 px above the cell's bottom edge (the feet).</summary>
    public (double X, double Y) Position => (Col * MapGrid.TileSize + MapGrid.TileSize / 2.0, (Row + 1) * MapGrid.TileSize - 1);
}

/// <summary>The parsed layout: terrain characters by cell and the markers found in it.</summary>
internal sealed class MapGrid
{
    public const int TileSize = 16;

    private readonly char[,] _cells;

    public MapGrid(MapDefinition map)
    {
        Width = map.Width;
        Height = map.Height;
        _cells = new char[Height, Width];
        var points = new List<PlacedPoint>();
        for (int r = 0; r < Height; r++)
        {
            if (map.Rows[r].Length != Width)
            {
                throw new FormatException($"{map.Name}: row {r} is {map.Rows[r].Length} wide, expected {Width}");
            }
            for (int c = 0; c < Width; c++)
            {
                char ch = map.Rows[r][c];
                if (Terrain.IsSolid(ch) || ch == '.')
                {
                    _cells[r, c] = ch;
                    continue;
                }
                MapMarker marker = char.IsDigit(ch) ? MapMarker.Portal()
                    : map.Legend.TryGetValue(ch, out var found) ? found
                    : throw new FormatException($"{map.Name}: unknown character '{ch}' at row {r}, column {c}");
                points.Add(new PlacedPoint(marker, ch, r, c));
                _cells[r, c] = '.';
            }
        }
        Points = points;
    }

    public int Width { get; }

    public int Height { get; }

    public IReadOnlyList<PlacedPoint> Points { get; }

    /// <summary>The terrain character, air outside the grid.</summary>
    public char At(int row, int col) => row < 0 || col < 0 || row >= Height || col >= Width ? '.' : _cells[row, col];

    public CellKind KindAt(int row, int col) => Terrain.Kind(At(row, col));

    public bool IsSolid(int row, int col) => KindAt(row, col) != CellKind.Air;
}
