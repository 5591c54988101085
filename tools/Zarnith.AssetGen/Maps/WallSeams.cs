namespace Zarnith.AssetGen;

/// <summary>
/// Rebuilds two stacked rectangles whose shared corner sits on an open wall face, so that the face is the side of
/// one rectangle. A narrow one standing on a wide one reaches down through it and the wide one gives up those
/// columns (its bottom, a ceiling at most, takes the seam); a narrow one hanging under a wide one reaches up,
/// unless that would split a floor on the wide one's top. What cannot be rebuilt is left for the validator.
/// </summary>
internal static class WallSeams
{
    public static List<CollisionRect> Remove(IEnumerable<CollisionRect> rects, Outline outline)
    {
        var result = rects.ToList();
        // Each rebuild takes one corner off a wall and puts none on one, so this ends.
        while (Rebuild(result, outline) is var (upper, lower, rebuilt))
        {
            result.Remove(upper);
            result.Remove(lower);
            result.AddRange(rebuilt);
        }
        return result;
    }

    private static (CollisionRect Upper, CollisionRect Lower, CollisionRect[] Rebuilt)? Rebuild(List<CollisionRect> rects, Outline outline)
    {
        foreach (var upper in rects)
        {
            foreach (var lower in rects.Where(l => l.Y == upper.Bottom))
            {
                bool flushLeft = upper.X == lower.X, flushRight = upper.Right == lower.Right;
                bool seam = (flushLeft && outline.IsWallAt(upper.X, upper.Bottom)) ||
                            (flushRight && outline.IsWallAt(upper.Right, upper.Bottom));
                if (!seam) continue;
                var whole = upper with { Height = upper.Height + lower.Height };
                if (flushLeft && flushRight) return (upper, lower, [whole]);
                if (upper.Width < lower.Width) return (upper, lower, [whole, Without(lower, upper)]);
                double split = flushLeft ? lower.Right : lower.X;
                if (!outline.IsTopAt(split, upper.Y))
                {
                    return (upper, lower, [lower with { Y = upper.Y, Height = whole.Height }, Without(upper, lower)]);
                }
            }
        }
        return null;
    }

    /// <summary>The wide rectangle less the columns of the narrow one, which is flush with one of its sides.</summary>
    private static CollisionRect Without(CollisionRect wide, CollisionRect narrow) =>
        wide.X == narrow.X
            ? wide with { X = narrow.Right, Width = wide.Width - narrow.Width }
            : wide with { Width = wide.Width - narrow.Width };
}
