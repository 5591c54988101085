/*
 * Builds the gun sprites, their enlarged icons, the melee blade and the slash animation, and adds
 * them to a sprite sheet. AddTo loops over the static Guns table and derives two images from each
 * map: an outlined sprite pivoted at the grip and a shaded double-size icon pivoted at its centre.
 * The blade is a single outlined map, while SlashFrames computes its frames from polar coordinates
 * instead of a drawing. Lighter and Darker step a colour along its palette ramp and supply the
 * icon shading.
 */
using Zarnith.AssetGen.Art.Core;
using static Zarnith.AssetGen.Art.Core.Templates;

namespace Zarnith.AssetGen.Art.Items;

/// <summary>The five guns (facing right, pivot at the grip), their 2x HUD icons and the melee blade with its slash.</summary>
internal static class GunArt
{
    /// <summary>
    /// GripX and GripY are a zero-based column and row in Map, counted from the top-left before any
    /// outline is added. Moving the drawing inside its grid means changing them too.
    /// </summary>
    private sealed record Gun(string Id, PixelMap Map, int GripX, int GripY);

    private static readonly Gun[] Guns =
    [
        new("pistol", Map(
            "GGGGGGGGGw",
            "wwwwwwwwwG",
            "ggggggggd.",
            "dkgkd.....",
            "BcB.......",
            "BcB.......",
            "BBB......."), 1, 5),
        new("rifle", Map(
            "......ddd...........",
            "Bc..gGGGGGGGGGGGGGGw",
            "BcccgggggggggggggGd.",
            "BBBBggkdgdgUgdd.....",
            "BB..Bc.kk...........",
            ".....Bc.kk..........",
            "......B..k.........."), 6, 5),
        new("shotgun", Map(
            "....gGGGGGGGGGGGGGw",
            "BcccgwwwwwwwwwwwwwG",
            "BBcBggddcsssscddgg.",
            "BB..Bckd.BBBB......",
            "......Bc...........",
            ".......B..........."), 5, 4),
        new("sniper", Map(
            "......dUUVUd..............",
            ".......dggd...............",
            "Bcc..GGGGGGGGGGGGGGGGGGGGw",
            "BcccgggggggggggggggggggGd.",
            "BBBBBggkdggd..............",
            "BB...Bc.kk................",
            "......Bc.k................",
            ".......B.................."), 6, 6),
        new("launcher", Map(
            "...nNNNNNNNNNNNNNNNNn.",
            "..nNlllllllllllllllNNy",
            "ddnNNNNNNNNNNNNNNNNNNF",
            "ddnNNNLLNNNNNNNNNNNNNy",
            "...nnnnnnnnnnnnnnnnnn.",
            ".......gdk.gd.........",
            ".......Bc..dd.........",
            "........Bc............"), 8, 7),
    ];

    public static void AddTo(SpriteSheet sheet)
    {
        foreach (var gun in Guns)
        {
            var image = Outlined(gun.Map);
            // +1 for the outline margin; pivot measured from the bottom-left.
            float px = (gun.GripX + 1.5f) / image.Width;
            // Map rows count downwards but the pivot counts upwards, hence the subtraction. The
            // extra 0.5 aims at the middle of the grip pixel: for the pistol, a 7-row map outlined
            // to 9 rows with GripY 5 gives (9 - 6.5) / 9, about 0.28.
            float py = (image.Height - (gun.GripY + 1.5f)) / image.Height;
            sheet.Add($"gun_{gun.Id}", image, px, py);
            sheet.Add($"icon_{gun.Id}", Icon(gun.Map), 0.5f, 0.5f);
        }

        var blade = Map(
            ".o..............",
            "bGwwwwwwwwwwwwW.",
            "bBygggggggggggwW",
            "bGddddddddddddw.",
            ".o..............");
        var bladeImage = Outlined(blade);
        // Same rule as for the guns: map column 1, plus 1 for the outline and 0.5 for the pixel
        // centre, gives 2.5.
        sheet.Add("melee_blade", bladeImage, 2.5f / bladeImage.Width, 0.5f);
        sheet.AddAnimation("fx_slash", SlashFrames(), 20, loop: false);
    }

    /// <summary>Twice the size with a highlight along the top edges and a crisp 1 px outline.</summary>
    private static Canvas Icon(PixelMap map)
    {
        var big = map.ToCanvas().Scaled(2);
        var shaded = big.Clone();
        for (int y = 0; y < big.Height; y++)
            for (int x = 0; x < big.Width; x++)
            {
                if (!big.IsOpaque(x, y)) continue;
                // The top test comes first, so a pixel open both above and below is lightened. A
                // part one map pixel thick becomes two rows here, the upper lighter and the lower
                // darker.
                if (!big.IsOpaque(x, y - 1)) shaded[x, y] = Lighter(big[x, y]);
                else if (!big.IsOpaque(x, y + 1)) shaded[x, y] = Darker(big[x, y]);
            }
        var icon = new Canvas(shaded.Width + 2, shaded.Height + 2);
        icon.Blit(shaded, 1, 1);
        icon.Outline(Palette.Ink);
        return icon;
    }

    internal static Rgba Lighter(Rgba c) => Shift(c, +1);

    internal static Rgba Darker(Rgba c) => Shift(c, -1);

    /// <summary>The neighbouring colour on the same palette ramp.</summary>
    private static Rgba Shift(Rgba c, int step)
    {
        // The search needs an exact colour match, and the first ramp that holds the colour wins,
        // so the order of this list matters if ramps share a colour.
        foreach (var ramp in new[] { Palette.Grey, Palette.Blue, Palette.Red, Palette.Green, Palette.Purple, Palette.Brown, Palette.Teal })
        {
            int i = Array.IndexOf(ramp, c);
            // Clamping leaves a colour at the end of its ramp unchanged instead of wrapping round
            // to the other end.
            if (i >= 0) return ramp[Math.Clamp(i + step, 0, ramp.Length - 1)];
        }
        return c;
    }

    private static List<Canvas> SlashFrames()
    {
        var frames = new List<Canvas>();
        // One entry per frame, and fade must be as long as sweep. The arc opens from -100 degrees
        // to -30, then 40, then 100, and stays fully open while it fades.
        float[] sweep = [0.35f, 0.7f, 1f, 1f, 1f];
        float[] fade = [1f, 1f, 0.9f, 0.6f, 0.3f];
        for (int f = 0; f < sweep.Length; f++)
        {
            var c = new Canvas(32, 32);
            float start = -100f, end = start + 200f * sweep[f];
            float thin = f >= 3 ? (f - 2) * 2f : 0f;
            for (int y = 0; y < 32; y++)
                for (int x = 0; x < 32; x++)
                {
                    float dx = x + 0.5f - 12f, dy = y + 0.5f - 16f;
                    float r = MathF.Sqrt(dx * dx + dy * dy);
                    // With y pointing down, negative angles lie above the centre, so the slash
                    // travels from top to bottom. The range of -100 to 100 stays clear of the jump
                    // at 180 degrees.
                    float a = MathF.Atan2(dy, dx) * 180f / MathF.PI;
                    if (a < start || a > end) continue;
                    float along = (a - start) / 200f;
                    // The band is 2 pixels thick at its ends and 6 in the middle, less thin. In
                    // the last frame thin is 4, so the ends go negative and the radius test below
                    // drops them.
                    float width = 2f + 4f * MathF.Sin(MathF.Min(1f, along / MathF.Max(sweep[f], 0.01f)) * MathF.PI) - thin;
                    if (r > 14.5f || r < 14.5f - width) continue;
                    Rgba col = r > 13.5f ? Palette.White : r > 12f ? Palette.Blue[3] : Palette.Teal[1];
                    c.Set(x, y, col.WithAlpha((int)(255 * fade[f])));
                }
            frames.Add(c);
        }
        return frames;
    }
}
