/*
 * Checks that hats sit properly on heads, first in the art alone and then in a running match. The
 * first test turns the "hat" point of each upright frame into a pixel of the character sheet and
 * compares it with the topmost opaque pixel nearby. The second puts a hat on a character in a
 * HudArena, compares its position with the same point on every step, then sets the health to zero
 * and expects the hat to be gone from view.
 */
using System.Numerics;
using Zarnith.Content.Cosmetics;
using Zarnith.EndToEnd.Tests.Support;
using Zarnith.Engine.Core;
using Zarnith.Engine.Logging;
using Zarnith.Engine.Rendering;
using Zarnith.Game.Tests.Hud;

namespace Zarnith.Game.Tests.Social;

public class HatPlacementTests
{
    private static readonly string Art = Path.Combine(AppContext.BaseDirectory, "Assets", "Art");
    /// <summary>
    /// Joined with the clip names to keys such as "rook_idle"; each combination must exist in the
    /// art, or the test throws.
    /// </summary>
    private static readonly string[] Characters = ["rook", "brick", "zip", "hawk"];
    private static readonly string[] UprightClips = ["idle", "run", "jump", "fall"];

    [Fact]
    public void InEveryUprightFrameOfEveryCharacterTheHatRestsOnTheCrownOfTheHead()
    {
        var sprites = new SpriteCatalogue(new EngineLog());
        sprites.LoadFolder(Art);
        var sheet = PngImage.Load(Path.Combine(Art, "characters.png"));
        // Collected and asserted at the end, so one run reports all the bad frames.
        var faults = new List<string>();
        var frames = Characters.SelectMany(id => UprightClips.Select(name => sprites.GetClip($"{id}_{name}")!))
            .SelectMany(clip => Enumerable.Range(0, clip.FrameCount).Select(clip.GetFrame));
        foreach (var frame in frames)
        {
            if (!frame.TryGetPoint("hat", out var point))
            {
                faults.Add($"{frame.Name} has no hat point");
                continue;
            }
            // The hat's bottom edge, as a pixel row and column of the sheet.
            var rect = frame.Rect;
            int column = (int)MathF.Round(rect.X + frame.Pivot.X * rect.Width + point.X * frame.PixelsPerUnit);
            // Sheet rows count downward while pivot and point count upward, hence 1 - pivot and
            // the minus sign. For a frame at row 0, 32 high, with pivot 0 and a point 1.25 up at
            // 16 pixels per unit, the edge is row 32 - 20 = 12.
            int edge = (int)MathF.Round(rect.Y + (1f - frame.Pivot.Y) * rect.Height - point.Y * frame.PixelsPerUnit);
            // Only seven columns around the point are searched, so parts of the figure further to
            // the side are not taken for the head.
            int crown = TopOpaqueRow(sheet, rect, column - 3, column + 3);
            // The hat covers the top of the head (no gap above the hair) without sinking over the eyes.
            int covered = edge - crown;
            // Edge 12 with crown 8 covers 4 rows and passes. Zero or less means the hat merely
            // touches the head or floats above it.
            if (covered is < 2 or > 7) faults.Add($"{frame.Name}: the hat's edge is {covered} px below the top of the head");
        }
        Assert.Empty(faults);
    }

    [Fact]
    public void InAMatchTheHatFollowsTheHeadFrameByFrameAndComesOffWhenTheCharacterLiesDead()
    {
        var arena = new HudArena();
        var pc = arena.Character(1);
        arena.Do(() =>
        {
            new GameObject("Items").AddComponent<ItemDatabase>().hats = arena.Runtime.GetService<SocialContent>()!.hats;
            // Needs the ItemDatabase created just above, since the first number is an index into
            // its hats.
            pc.cosmeticsManager!.Refresh(new Cosmetics(3, -1));
        });
        var look = pc.character;
        var body = look.animator!.Renderer!;
        var points = new HashSet<float>();
        for (int frame = 0; frame < 40; frame++)
        {
            arena.Step();
            var hat = look.hatPoint!.GetChild(0).GameObject;
            Assert.True(body.Sprite!.TryGetPoint("hat", out var point), body.Sprite.Name);
            Assert.True(hat.ActiveInHierarchy);
            // Multiplying by the horizontal scale mirrors the offset when that scale is negative;
            // the height is used as it is.
            var expected = body.Transform.Position + new Vector3(point.X * body.Transform.LossyScale.X, point.Y, 0f);
            Assert.Equal(expected.X, hat.Transform.Position.X, 4);
            Assert.Equal(expected.Y, hat.Transform.Position.Y, 4);
            points.Add(point.Y);
        }
        // The idle animation bobs, and the hat with it.
        Assert.True(points.Count > 1);

        arena.Do(() => pc.health = 0);
        arena.Host.StepSeconds(0.8f);
        // The hat remains a child of the hat point, so its effective visibility is checked and not
        // its absence.
        Assert.False(look.hatPoint!.GetChild(0).GameObject.ActiveInHierarchy);
    }

    /// <summary>The first row from the top of <paramref name="rect"/> with an opaque pixel between the two columns.</summary>
    private static int TopOpaqueRow(PngImage sheet, PixelRect rect, int fromColumn, int toColumn)
    {
        // Clipped to the frame so that neighbouring frames on the sheet are not read. The low byte
        // of a pixel is its alpha, and 128 or more counts as opaque.
        for (int y = rect.Y; y < rect.Y + rect.Height; y++)
            for (int x = Math.Max(rect.X, fromColumn); x <= Math.Min(rect.X + rect.Width - 1, toColumn); x++)
                if ((sheet.Pixels[y * sheet.Width + x] & 0xFF) >= 128) return y;
        // With no opaque pixel the result is the row just below the frame, which the caller then
        // reports as a fault.
        return rect.Y + rect.Height;
    }
}
