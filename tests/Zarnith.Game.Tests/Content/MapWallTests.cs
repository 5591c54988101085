using System.Numerics;
using Zarnith.Content.Maps;
using Zarnith.Game.Tests.Character;

namespace Zarnith.Game.Tests.Content;

/// <summary>
/// Wall faces of the shipped maps. Where a face is built of two boxes, one stacked on the other, the lower box's
/// corner sits on the face: a character that reaches the wall at that height within one physics step is pushed up
/// onto the corner and hangs there in the air, neither falling nor standing on ground it could jump from.
/// </summary>
public class MapWallTests
{
    private static MapData Load(string name) =>
        TiledMapReader.ReadFile(Path.Combine(AppContext.BaseDirectory, "Assets", "Maps", name + ".tmj"));

    [Theory]
    [InlineData(1)]  // the pit's right wall, x 34
    [InlineData(-1)] // its left wall, x 30
    public void ACharacterFallingIntoTheMeadowsPitAlongAWallReachesTheBottom(int side)
    {
        var arena = new OfflineArena();
        using (arena.Runtime.Enter()) MapBuilder.Build(Load("meadow"), new MapContent(), null, _ => { });
        // Beside the wall, below the ledge on top of it, pressing toward it.
        float x = 32f + side * 1.6f;
        var character = arena.Character(5, new Vector2(x, 6.9f));
        var hung = new List<string>();
        for (float y = 6.5f; y < 7f; y += 0.05f)
        {
            for (int fall = 0; fall <= 16; fall++)
            {
                using (arena.Runtime.Enter()) character.Transform.Position = new Vector3(x, y, 0f);
                character.movementController.velocity = new Vector2(0f, -fall);
                for (int i = 0; i < 50; i++)
                {
                    character.xInput = side;
                    arena.Step();
                }
                // The pit's bottom here is the arena's floor, its top at y = 0; the wall's ledge is at y = 7.
                var p = character.Transform.Position;
                if (p.Y > 1f) hung.Add($"from y {y:0.00} falling at {fall}/s: held at ({p.X:0.00}, {p.Y:0.00})");
            }
        }
        Assert.True(hung.Count == 0, string.Join("; ", hung));
    }

    [Theory]
    [InlineData("meadow")]
    [InlineData("foundry")]
    [InlineData("cavern")]
    public void NoOpenWallFaceIsBuiltOfStackedBoxes(string file)
    {
        var map = Load(file);
        var rects = map.CollisionRects;
        var seams = new List<string>();
        for (int a = 0; a < rects.Count; a++)
        {
            for (int b = a + 1; b < rects.Count; b++)
            {
                foreach (var (line, outward) in SharedSides(rects[a], rects[b]))
                {
                    float low = MathF.Max(rects[a].Bottom, rects[b].Bottom);
                    float high = MathF.Min(rects[a].Top, rects[b].Top);
                    if (low > high) continue;
                    // The corners of the two boxes that lie on the shared line where both reach.
                    foreach (float y in new[] { rects[a].Bottom, rects[a].Top, rects[b].Bottom, rects[b].Top })
                    {
                        if (y < low || y > high || !IsOpen(map, line + outward * 0.05f, y)) continue;
                        seams.Add($"({line}, {y})");
                        break;
                    }
                }
            }
        }
        Assert.True(seams.Count == 0, $"{file}: wall faces with a box corner on them at {string.Join(", ", seams)}");
    }

    /// <summary>The vertical sides the two boxes share, each with the direction the side faces.</summary>
    private static IEnumerable<(float line, int outward)> SharedSides(MapRect a, MapRect b)
    {
        if (a.Left == b.Left) yield return (a.Left, -1);
        if (a.Left + a.Width == b.Left + b.Width) yield return (a.Left + a.Width, 1);
    }

    /// <summary>Inside the map and in no box, both just above and just below <paramref name="y"/>.</summary>
    private static bool IsOpen(MapData map, float x, float y)
    {
        const float Step = 0.05f;
        if (x <= 0f || x >= map.Columns * map.TileSize) return false;
        return !map.CollisionRects.Any(r => Inside(r, x, y - Step) || Inside(r, x, y + Step));
    }

    private static bool Inside(MapRect r, float x, float y) => x > r.Left && x < r.Left + r.Width && y > r.Bottom && y < r.Top;
}
