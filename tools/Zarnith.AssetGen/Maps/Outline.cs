namespace Zarnith.AssetGen;

/// <summary>
/// The edge of a map's solid region. Where it runs straight through a shape's corner, that corner is a seam a
/// character can catch on: on a wall one falling along it comes to rest on the lower shape's corner, on a floor
/// one running across it trips. Ceilings are left out: where a wall and a ceiling cannot both be whole, the
/// wall wins. Outside the map counts as solid.
/// </summary>
internal sealed class Outline(CollisionSet solids, double width, double height)
{
    // Sample distances from a point: across the edge, and along it (under a tile, so only the neighbouring
    // cells are seen; far enough that the gentlest slope has left the edge by more than Across).
    private const double Across = 0.5, Along = MapGrid.TileSize / 2.0;

    /// <summary>Whether a wall face, solid on one side and open on the other, passes straight through the point.</summary>
    public bool IsWallAt(double x, double y) =>
        Splits(Solid(x - Across, y - Along), Solid(x - Across, y + Along), Solid(x + Across, y - Along), Solid(x + Across, y + Along));

    /// <summary>Whether a floor or platform top, open above and solid below, passes straight through the point.</summary>
    public bool IsTopAt(double x, double y) =>
        !Solid(x - Along, y - Across) && !Solid(x + Along, y - Across) && Solid(x - Along, y + Across) && Solid(x + Along, y + Across);

    /// <summary>Every corner of the solid shapes that lies in the middle of a wall face or a floor.</summary>
    public IEnumerable<string> Seams()
    {
        var corners = solids.Rects
            .SelectMany(r => new[] { (r.X, r.Y), (r.Right, r.Y), (r.X, r.Bottom), (r.Right, r.Bottom) })
            .Concat(solids.Slopes.SelectMany(t => t.Points))
            .Distinct();
        foreach (var (x, y) in corners)
        {
            if (IsWallAt(x, y)) yield return $"a collision corner at ({x}, {y}) px splits a wall face";
            else if (IsTopAt(x, y)) yield return $"a collision corner at ({x}, {y}) px splits a floor";
        }
    }

    private static bool Splits(bool leftUp, bool leftDown, bool rightUp, bool rightDown) =>
        (leftUp && leftDown && !rightUp && !rightDown) || (!leftUp && !leftDown && rightUp && rightDown);

    private bool Solid(double x, double y) => x <= 0 || y <= 0 || x >= width || y >= height || solids.Contains(x, y);
}
