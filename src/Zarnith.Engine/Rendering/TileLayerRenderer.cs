using System.Numerics;

namespace Zarnith.Engine.Rendering;

/// <summary>
/// One tile layer of a map drawn as a single renderer: a grid of tile indices (-1 = empty), row 0 at the top.
/// The object's world position is the bottom-left corner of the grid; its rotation and scale are not applied.
/// </summary>
public sealed class TileLayerRenderer : Renderer
{
    public const int Empty = -1;

    private int[] _tiles = [];

    public Tileset? Tileset { get; set; }
    public int Columns { get; private set; }
    public int Rows { get; private set; }

    /// <summary>Size of one cell in world units.</summary>
    public Vector2 CellSize => Tileset is null ? Vector2.One : new Vector2(Tileset.TileWidth / Tileset.PixelsPerUnit, Tileset.TileHeight / Tileset.PixelsPerUnit);

    public override bool HasContent => Tileset is not null && Columns > 0 && Rows > 0 && Color.A > 0f;

    public override WorldBounds Bounds
    {
        get
        {
            var origin = Origin;
            var cell = CellSize;
            return new WorldBounds(origin.X, origin.Y, origin.X + Columns * cell.X, origin.Y + Rows * cell.Y);
        }
    }

    private Vector2 Origin => new(Transform.Position.X, Transform.Position.Y);

    /// <summary>Replaces the grid; <paramref name="tiles"/> holds columns * rows indices, row by row from the top.</summary>
    public void SetTiles(int columns, int rows, int[] tiles)
    {
        if (columns < 0 || rows < 0 || tiles.Length != columns * rows)
            throw new ArgumentException($"A {columns}x{rows} layer needs {columns * rows} tiles, got {tiles.Length}.", nameof(tiles));
        Columns = columns;
        Rows = rows;
        _tiles = (int[])tiles.Clone();
    }

    public int GetTile(int column, int row) =>
        column >= 0 && column < Columns && row >= 0 && row < Rows ? _tiles[row * Columns + column] : Empty;

    /// <summary>World position of a cell's bottom-left corner.</summary>
    public Vector2 GetCellBottomLeft(int column, int row)
    {
        var cell = CellSize;
        return Origin + new Vector2(column * cell.X, (Rows - 1 - row) * cell.Y);
    }

    /// <summary>The inclusive range of cells that overlap <paramref name="view"/>; false when none do.</summary>
    public bool GetVisibleCells(in WorldBounds view, out int firstColumn, out int firstRow, out int lastColumn, out int lastRow)
    {
        var origin = Origin;
        var cell = CellSize;
        firstColumn = Math.Max(0, (int)MathF.Floor((view.MinX - origin.X) / cell.X));
        lastColumn = Math.Min(Columns - 1, (int)MathF.Floor((view.MaxX - origin.X) / cell.X));
        // Rows count down from the top edge.
        float top = origin.Y + Rows * cell.Y;
        firstRow = Math.Max(0, (int)MathF.Floor((top - view.MaxY) / cell.Y));
        lastRow = Math.Min(Rows - 1, (int)MathF.Floor((top - view.MinY) / cell.Y));
        return firstColumn <= lastColumn && firstRow <= lastRow;
    }
}
