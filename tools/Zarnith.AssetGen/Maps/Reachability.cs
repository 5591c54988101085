namespace Zarnith.AssetGen;

/// <summary>
/// A coarse, cell-level model of where a character can get to: walking, stepping along slopes, jumping up
/// to <see cref="JumpRows"/> cells and across up to <see cref="JumpColumns"/>, falling, jump pads and
/// portals. It checks that from every player spawn every other marker of the map can be reached, so no
/// item, pad or spawn is stranded where neither players nor bots can get.
/// </summary>
internal sealed class Reachability
{
    // A character jumps about 3.4 units high and covers about five cells in the air.
    public const int JumpRows = 3;
    public const int JumpColumns = 5;

    // Gravity the pad forces are tuned for: a jump force of 9 rises 3.4 units under it.
    public const double Gravity = 11.8;

    private const int MaxDrift = 6;

    private readonly MapGrid _grid;
    private readonly Dictionary<(int, int), int> _padRise = [];
    private readonly Dictionary<(int, int), (int, int)> _portalExit = [];

    public Reachability(MapDefinition map, MapGrid grid)
    {
        _grid = grid;
        foreach (var point in grid.Points)
        {
            if (point.Marker.Type == "JumpPad")
            {
                double force = Convert.ToDouble(point.Marker.Properties.Single(p => p.Name == "force").Value);
                _padRise[(point.Row, point.Col)] = (int)(force * force / (2 * Gravity));
            }
            if (point.Marker.Type == "Portal" && map.PortalExits.TryGetValue(point.Symbol, out char exit))
            {
                var target = grid.Points.Single(p => p.Marker.Type == "Portal" && p.Symbol == exit);
                _portalExit[(point.Row, point.Col)] = (target.Row, target.Col);
            }
        }
    }

    /// <summary>Markers that cannot be reached from some player spawn, described for a report.</summary>
    public List<string> Problems()
    {
        var problems = new List<string>();
        foreach (var spawn in _grid.Points.Where(p => p.Marker.Type == "PlayerSpawn"))
        {
            var reached = From((spawn.Row, spawn.Col));
            foreach (var point in _grid.Points.Where(p => !reached.Contains((p.Row, p.Col))))
            {
                problems.Add($"{point.Marker.Type} '{point.Symbol}' at row {point.Row}, column {point.Col} " +
                             $"cannot be reached from the spawn at row {spawn.Row}, column {spawn.Col}");
            }
        }
        return problems.Distinct().ToList();
    }

    private HashSet<(int Row, int Col)> From((int Row, int Col) start)
    {
        var seen = new HashSet<(int, int)> { start };
        var queue = new Queue<(int Row, int Col)>([start]);
        while (queue.Count > 0)
        {
            var node = queue.Dequeue();
            foreach (var next in Moves(node))
            {
                if (seen.Add(next)) queue.Enqueue(next);
            }
        }
        return seen;
    }

    private IEnumerable<(int, int)> Moves((int Row, int Col) at)
    {
        var (r, c) = at;
        if (_portalExit.TryGetValue(at, out var exit)) yield return exit;
        int rise = _padRise.TryGetValue(at, out int padRise) ? padRise : JumpRows;
        int reach = _padRise.ContainsKey(at) ? MaxDrift : JumpColumns;
        // Rise straight up to each height the jump allows, drift sideways there, and fall to whatever is below.
        for (int h = 0; h <= rise; h++)
        {
            if (!Clear(r - h, c)) break;
            foreach (int dir in new[] { -1, 1 })
            {
                for (int dx = 1; dx <= reach; dx++)
                {
                    int col = c + dir * dx;
                    if (!Clear(r - h, col)) break;
                    if (Land(r - h, col) is { } landed) yield return landed;
                }
            }
            if (h > 0 && Land(r - h, c) is { } back) yield return back;
        }
        // Walking along a slope moves one row up or down with the next column.
        foreach (int dir in new[] { -1, 1 })
        {
            foreach (int dy in new[] { -1, 1 })
            {
                int row = r + dy, col = c + dir;
                bool slope = _grid.KindAt(r, c) == CellKind.Slope || _grid.KindAt(row, col) == CellKind.Slope ||
                             _grid.KindAt(r + 1, c) == CellKind.Slope || _grid.KindAt(row + 1, col) == CellKind.Slope;
                if (slope && Standable(row, col)) yield return (row, col);
            }
        }
    }

    // A character fits where its feet's cell and the cell above hold no solid block (slopes are walked through).
    private bool Clear(int row, int col) =>
        col >= 0 && col < _grid.Width && row >= 1 && !Blocks(row, col) && !Blocks(row - 1, col);

    private bool Blocks(int row, int col) => _grid.IsSolid(row, col) && _grid.KindAt(row, col) != CellKind.Slope;

    private bool Standable(int row, int col) =>
        Clear(row, col) && (_grid.KindAt(row, col) == CellKind.Slope || _grid.IsSolid(row + 1, col));

    // Falls from a clear cell to the first place it can stand; null when it falls out of the map.
    private (int, int)? Land(int row, int col)
    {
        for (int r = row; r < _grid.Height; r++)
        {
            if (!Clear(r, col)) return null;
            if (Standable(r, col)) return (r, col);
        }
        return null;
    }
}
