/*
 * Creates the pickup icons, the looping glow and the spawn pad, and adds them to a sprite sheet.
 * The icons are character grids outlined in 16x16 frames, whereas the glow frames are computed
 * pixel by pixel and the pad is painted with shapes. AddTo does all of this in one pass and keeps
 * nothing afterwards.
 */
using Zarnith.AssetGen.Art.Core;
using static Zarnith.AssetGen.Art.Core.Templates;

namespace Zarnith.AssetGen.Art.Items;

/// <summary>Power-up pickups (16x16, pivot centre), the glow behind gun pickups and the item spawn pad.</summary>
internal static class PickupSprites
{
    public static void AddTo(SpriteSheet sheet)
    {
        sheet.Add("pickup_health", OutlinedIn(Map(
            "..wwwwwwwwww..",
            ".wWWWWWWWWWWw.",
            "wWWWWRRRWWWWWg",
            "wWWWWRffWWWWWg",
            "wWWRRRffRRRWWg",
            "wWWRffffffRWWg",
            "wWWRRRffRRRWWg",
            "wWWWWRffWWWWWg",
            "wWWWWRRRWWWWWg",
            "wGWWWWWWWWWWGg",
            ".gggggggggggg.",
            "..gggggggggg.."), 16, 16));
        sheet.Add("pickup_shield", OutlinedIn(Map(
            "uuuuuuuuuuu.",
            "uVVVVVVvvvUu",
            "uVVWVvvvvvUu",
            "uVWVvvvvvvUu",
            "uVVvvvvvvvUu",
            "uVvvvvvvvUUu",
            ".uvvvvvvvUu.",
            ".uUvvvvvUUu.",
            "..uUvvvUUu..",
            "...uUvUUu...",
            "....uUUu....",
            ".....uu....."), 16, 16));
        sheet.Add("pickup_grenade", OutlinedIn(Map(
            ".....gGg....",
            "....g..Gd...",
            "...dddgG....",
            "..NNlllN....",
            ".NlLLlllN...",
            "NlLlllllNN..",
            "NllllllllN..",
            "NNlNNNNlNN..",
            "NllllllllN..",
            ".NlllllNN...",
            "..NNNNNN...."), 16, 16));
        sheet.Add("pickup_ammo", OutlinedIn(Map(
            ".y..y..y..",
            "yFyyFyyFy.",
            "yFyyFyyFy.",
            "FFFFFFFFF.",
            "cccccccccB",
            "csssssscsB",
            "cBBBBBBBcB",
            "cSSSSSSScB",
            "cBBBBBBBcB",
            "BBBBBBBBBB"), 16, 16));

        var glow = new List<Canvas>();
        for (int f = 0; f < 6; f++)
        {
            // One full sine period is spread over the six frames, so a seventh would equal the
            // first and the loop closes without a jump. The values run 0.5, 0.93, 0.93, 0.5, 0.07,
            // 0.07.
            float pulse = 0.5f + 0.5f * MathF.Sin(f / 6f * MathF.Tau);
            var c = new Canvas(24, 24);
            for (int y = 0; y < 24; y++)
                for (int x = 0; x < 24; x++)
                {
                    float dx = x + 0.5f - 12, dy = y + 0.5f - 12;
                    // Distance is scaled so that 1 is the rim. The radius stays between 9 and 11,
                    // inside the 12 pixels from centre to canvas edge.
                    float d = MathF.Sqrt(dx * dx + dy * dy) / (9f + pulse * 2f);
                    if (d > 1f) continue;
                    float t = 1f - d;
                    Rgba col = t > 0.55f ? Palette.Yellow : t > 0.25f ? Palette.Orange : Palette.Red[2];
                    // Alpha runs from 40 at the rim to at most 150 at the centre, when pulse is 1,
                    // so it stays within a byte.
                    c.Set(x, y, col.WithAlpha((int)(40 + 110 * t * (0.7f + 0.3f * pulse))));
                }
            // Rays turning with the pulse.
            for (int r = 0; r < 4; r++)
            {
                // Four rays stand 90 degrees apart and turn 15 degrees per frame. Six frames make
                // 90 degrees, where each ray reaches its neighbour's starting place, so the
                // rotation loops too.
                float a = (r / 4f + f / 24f) * MathF.Tau;
                for (int i = 6; i < 12; i++)
                    c.Blend((int)(12 + MathF.Cos(a) * i), (int)(12 + MathF.Sin(a) * i), Palette.Yellow.WithAlpha(90));
            }
            glow.Add(c);
        }
        sheet.AddAnimation("pickup_glow", glow, 10, loop: true);

        var pad = new Canvas(20, 6);
        pad.FillRoundRect(1, 1, 18, 4, 1, Palette.Grey[1]);
        pad.HLine(2, 17, 1, Palette.Grey[3]);
        pad.HLine(4, 15, 2, Palette.Yellow);
        // The orange ends replace the outer pixels of the yellow strip, so they have to follow it.
        pad.Set(4, 2, Palette.Orange); pad.Set(15, 2, Palette.Orange);
        pad.HLine(2, 17, 4, Palette.Grey[0]);
        pad.Outline(Palette.Ink);
        sheet.Add("spawn_pad", pad, 0.5f, 0f);
    }
}
