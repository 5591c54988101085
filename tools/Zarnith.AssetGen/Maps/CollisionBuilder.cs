namespace Zarnith.AssetGen;

/// <summary>
/// Turns the solid cells of a layout into few large shapes: merged rectangles over blocks, ground and
/// platforms, and one triangle per straight run of slope cells.
/// </summary>
internal static class CollisionBuilder
{
    private const int T = MapGrid.TileSize;

    public static CollisionSet Build(MapGrid grid)
    {
        var slopes = Slopes(grid);
        var rows = RowRectangles(grid);
        var outline = new Outline(new CollisionSet(rows, slopes), grid.Width * T, grid.Height * T);
        var rects = WallSeams.Remove(rows, outline);
        return new(rects.OrderBy(rect => rect.Y).ThenBy(rect => rect.X).ToList(), slopes);
    }

    // Runs of solid cells along each row, then runs with the same span on consecutive rows joined into one
    // rectangle: floors and platform tops stay single edges, so characters do not snag on seams.
    private static List<CollisionRect> RowRectangles(MapGrid grid)
    {
        bool Solid(int r, int c) => grid.IsSolid(r, c) && grid.KindAt(r, c) != CellKind.Slope;
        var rects = new List<CollisionRect>();
        var open = new Dictionary<(int From, int To), int>();
        for (int r = 0; r <= grid.Height; r++)
        {
            var runs = new HashSet<(int From, int To)>();
            for (int c = 0; r < grid.Height && c < grid.Width; c++)
            {
                if (!Solid(r, c)) continue;
                int start = c;
                while (c + 1 < grid.Width && Solid(r, c + 1)) c++;
                runs.Add((start, c));
            }
            foreach (var (span, top) in open.Where(o => !runs.Contains(o.Key)).ToList())
            {
                rects.Add(new CollisionRect(span.From * T, top * T, (span.To - span.From + 1) * T, (r - top) * T));
                open.Remove(span);
            }
            foreach (var span in runs) open.TryAdd(span, r);
        }
        return rects;
    }

    private static List<CollisionTriangle> Slopes(MapGrid grid)
    {
        var used = new bool[grid.Height, grid.Width];
        var slopes = new List<CollisionTriangle>();
        // Walk left to right so each run is met at its leftmost cell.
        for (int c = 0; c < grid.Width; c++)
        {
            for (int r = 0; r < grid.Height; r++)
            {
                if (used[r, c] || grid.KindAt(r, c) != CellKind.Slope) continue;
                slopes.Add(TraceRun(grid, used, r, c));
            }
        }
        return slopes;
    }

    private static CollisionTriangle TraceRun(MapGrid grid, bool[,] used, int row, int col)
    {
        var shape = Terrain.Slope(grid.At(row, col));
        if (shape.Part != 0) throw new FormatException($"Slope at row {row}, column {col} starts halfway along its rise");
        int r = row, c = col;
        while (true)
        {
            used[r, c] = true;
            var current = Terrain.Slope(grid.At(r, c));
            (int nr, int nc) = current.Part < current.Width - 1 ? (r, c + 1) : (r + (shape.RisesRight ? -1 : 1), c + 1);
            int nextPart = current.Part < current.Width - 1 ? current.Part + 1 : 0;
            bool continues = grid.KindAt(nr, nc) == CellKind.Slope && Terrain.Slope(grid.At(nr, nc)) == shape with { Part = nextPart };
            if (!continues)
            {
                if (current.Part != current.Width - 1)
                {
                    throw new FormatException($"Slope at row {r}, column {c} stops halfway along its rise");
                }
                break;
            }
            (r, c) = (nr, nc);
        }
        double left = col * T, right = (c + 1) * T;
        return shape.RisesRight
            ? new CollisionTriangle((left, (row + 1) * T), (right, r * T), (right, (row + 1) * T))
            : new CollisionTriangle((left, row * T), (right, (r + 1) * T), (left, (r + 1) * T));
    }
}
