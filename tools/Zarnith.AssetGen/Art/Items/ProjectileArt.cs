/*
 * Draws the projectiles and the grenade from character grids and adds them to a sprite sheet.
 * Projectiles pass through Glowing, which pads the shape, optionally outlines it and surrounds it
 * with translucent colour; the grenade only gets an outline.
 */
using Zarnith.AssetGen.Art.Core;
using static Zarnith.AssetGen.Art.Core.Templates;

namespace Zarnith.AssetGen.Art.Items;

/// <summary>Projectiles (facing right, pivot centre) with a soft glow halo, and the grenade.</summary>
internal static class ProjectileArt
{
    public static void AddTo(SpriteSheet sheet)
    {
        sheet.Add("proj_bullet", Glowing(Map(
            "FFyyWW",
            "FyyWWW",
            "FFyyWW"), Palette.Orange));
        sheet.Add("proj_pellet", Glowing(Map(
            ".yW",
            "yWW",
            ".yW"), Palette.Orange));
        sheet.Add("proj_sniper", Glowing(Map(
            "ttTTTTVVVWWW",
            "tTTTVVVWWWWW",
            "ttTTTTVVVWWW"), Palette.Teal[1]));
        sheet.Add("proj_rocket", Glowing(Map(
            "....dd........",
            "yF.dggGGGGGRR.",
            "yyFggwwwwwwRfR",
            "yF.dggGGGGGRR.",
            "....dd........"), Palette.Orange, outline: true));
        sheet.Add("grenade", Outlined(Map(
            "..gGg.",
            ".NggN.",
            "NlLlNd",
            "NlllNd",
            "NNlNN.",
            ".NNN.."
        )));
    }

    /// <summary>A one-pixel translucent halo of <paramref name="glow"/> around the shape (and an outline for solid shells).</summary>
    private static Canvas Glowing(PixelMap map, Rgba glow, bool outline = false)
    {
        var c = new Canvas(map.Width + 4, map.Height + 4);
        c.Draw(map, 2, 2);
        if (outline) c.Outline(Palette.Ink);
        // The copy is taken after the outline, so ink counts as part of the shape. Testing against
        // it keeps newly written halo pixels out of the neighbour count.
        var core = c.Clone();
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++)
            {
                if (core.IsOpaque(x, y)) continue;
                int near = 0;
                for (int dy = -2; dy <= 2; dy++)
                    for (int dx = -2; dx <= 2; dx++)
                        if (core.IsOpaque(x + dx, y + dy) && Math.Abs(dx) + Math.Abs(dy) <= 2) near++;
                // More neighbours give a stronger halo: one gives alpha 58, four give 112, and
                // seven or more reach the cap of 150.
                if (near > 0) c.Set(x, y, glow.WithAlpha(Math.Min(150, 40 + near * 18)));
            }
        return c;
    }
}
