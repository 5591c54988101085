/*
 * Draws the map backgrounds in code, one method per layer, each returning a new canvas that AddTo
 * puts on the sheet. Within a layer the order of drawing matters, since later shapes cover earlier
 * ones. Scattered details come from an Rng created with a fixed seed in the method, so adding or
 * moving one draw changes everything placed after it. Shapes that may cross a side edge go through
 * the Wrap helpers or take x modulo Width, so they continue on the other side.
 */
using Zarnith.AssetGen.Art.Core;
using static Zarnith.AssetGen.Art.Core.Palette;

namespace Zarnith.AssetGen.Art.Backgrounds;

/// <summary>
/// Three parallax layers (sky, far, near) per map theme, 320x180 each. Every shape uses whole periods of
/// the width so the layers tile horizontally without a seam; far and near layers are transparent above.
/// </summary>
internal static class BackgroundArt
{
    public const int Width = 320, Height = 180;

    public static void AddTo(SpriteSheet sheet)
    {
        sheet.Add("bg_meadow_sky", MeadowSky(), 0f, 0f);
        sheet.Add("bg_meadow_far", MeadowFar(), 0f, 0f);
        sheet.Add("bg_meadow_near", MeadowNear(), 0f, 0f);
        sheet.Add("bg_foundry_sky", FoundrySky(), 0f, 0f);
        sheet.Add("bg_foundry_far", FoundryFar(), 0f, 0f);
        sheet.Add("bg_foundry_near", FoundryNear(), 0f, 0f);
        sheet.Add("bg_cavern_sky", CavernSky(), 0f, 0f);
        sheet.Add("bg_cavern_far", CavernFar(), 0f, 0f);
        sheet.Add("bg_cavern_near", CavernNear(), 0f, 0f);
    }

    /// <summary>Sum of sines with whole periods over the width: a seamless horizon line.</summary>
    private static float Wave(int x, params (int Periods, float Amp, float Phase)[] terms)
    {
        float v = 0;
        // At x = Width each term has turned k full circles and is back at its value for x = 0. The
        // sum stays within the added amplitudes: terms of 18, 9 and 4 move the line at most 31
        // rows either way.
        foreach (var (k, a, p) in terms) v += a * MathF.Sin(MathF.Tau * k * x / Width + p);
        return v;
    }

    /// <summary>
    /// Draws three copies one width apart, so what leaves one edge enters at the other. With cx =
    /// 315 and rx = 10 the shape reaches 325, and the copy centred on -5 fills the columns up to 5.
    /// The canvas has to accept shapes lying partly or wholly outside it.
    /// </summary>
    private static void WrapEllipse(Canvas c, float cx, float cy, float rx, float ry, Rgba col)
    {
        for (int dx = -1; dx <= 1; dx++) c.FillEllipse(cx + dx * Width, cy, rx, ry, col);
    }

    private static void WrapRect(Canvas c, int x, int y, int w, int h, Rgba col)
    {
        for (int dx = -1; dx <= 1; dx++) c.FillRect(x + dx * Width, y, w, h, col);
    }

    /// <summary>
    /// Fills the whole canvas, so suns, clouds and specks must be drawn after it.
    /// </summary>
    private static Canvas Sky(Rgba[] ramp)
    {
        var c = new Canvas(Width, Height);
        c.VerticalRamp(0, 0, Width, Height, ramp);
        return c;
    }

    private static void Cloud(Canvas c, float x, float y, float scale, Rgba light, Rgba shade)
    {
        // The shaded base goes first, the three light puffs cover most of it, and the strip at the
        // end shades the lower part of the puffs again.
        WrapEllipse(c, x, y + 2, 22 * scale, 6 * scale, shade);
        WrapEllipse(c, x - 10 * scale, y, 10 * scale, 6 * scale, light);
        WrapEllipse(c, x + 4 * scale, y - 3 * scale, 12 * scale, 8 * scale, light);
        WrapEllipse(c, x + 15 * scale, y + 1, 8 * scale, 5 * scale, light);
        WrapRect(c, (int)(x - 20 * scale), (int)(y + 3 * scale), (int)(40 * scale), (int)(3 * scale), shade);
    }

    private static Canvas MeadowSky()
    {
        var c = Sky([Blue[1], Blue[2], Blue[3], Blue[3]]);
        c.FillCircle(250, 40, 14, Yellow);
        c.Ring(250, 40, 15, 17, Yellow.WithAlpha(120));
        Cloud(c, 60, 50, 1.1f, White, Blue[3]);
        Cloud(c, 170, 30, 0.8f, White, Blue[3]);
        // This one needs the wrapping: its right puff ends at 300 + 13.5 + 7.2 = 320.7.
        Cloud(c, 300, 80, 0.9f, White, Blue[3]);
        Cloud(c, 120, 100, 0.6f, White, Blue[3]);
        return c;
    }

    private static Canvas MeadowFar()
    {
        var c = new Canvas(Width, Height);
        for (int x = 0; x < Width; x++)
        {
            // Jagged peaks: a triangle wave sharpens the sines.
            float ridge = 95 + Wave(x, (2, 18, 0.4f), (5, 9, 1.3f), (11, 4, 2.1f)) - Tri(x, 8) * 16;
            // The hills stay between rows 118 and 142 and are filled after the mountains, hiding
            // their lower part.
            float hills = 130 + Wave(x, (3, 8, 2.2f), (7, 4, 0.5f));
            for (int y = (int)ridge; y < Height; y++)
            {
                // Smaller y is higher up. Only columns whose ridge rises above row 88 get snow,
                // six rows deep: a ridge at 80 is white on rows 80 to 85. Lower ridges get a
                // two-row lighter rim instead.
                Rgba col = y < ridge + 6 && ridge < 88 ? White : y < ridge + 2 ? Purple[3] : Purple[2];
                // Only the body colour is dithered, leaving snow and rim intact. The darker share
                // grows with depth and is full 60 rows below the ridge.
                if (col == Purple[2] && Canvas.Dither(x, y, (y - ridge) / 60f)) col = Purple[1];
                c.Set(x, y, col);
            }
            for (int y = (int)hills; y < Height; y++)
                c.Set(x, y, y < hills + 2 ? Teal[1] : Canvas.Dither(x, y, (y - hills) / 40f) ? Teal[0] : Green[1]);
        }
        return c;
    }

    /// <summary>
    /// Falls from 1 at the start of a period to 0 in its middle and rises back. With 8 periods of
    /// 40 pixels, x = 0 gives 1, x = 10 gives 0.5 and x = 20 gives 0. The caller subtracts it, so
    /// the ridge gets a peak at each multiple of 40. Expects x of zero or more.
    /// </summary>
    private static float Tri(int x, int periods)
    {
        float t = x * periods / (float)Width % 1f;
        return MathF.Abs(t - 0.5f) * 2f;
    }

    private static Canvas MeadowNear()
    {
        var c = new Canvas(Width, Height);
        var rng = new Rng(5);
        for (int x = 0; x < Width; x++)
        {
            // The trees and flowers below repeat these same terms to find the ground, so all three
            // places must change together or they will float or sink.
            float top = 140 + Wave(x, (2, 10, 0.1f), (5, 5, 1.9f), (9, 2, 0.7f));
            for (int y = (int)top; y < Height; y++)
                c.Set(x, y, y < top + 2 ? Green[2] : Canvas.Dither(x, y, (y - top) / 30f) ? Green[0] : Green[1]);
        }
        for (int i = 0; i < 9; i++)
        {
            int x = i * 36 + rng.Range(0, 16);
            float ground = 140 + Wave(x, (2, 10, 0.1f), (5, 5, 1.9f), (9, 2, 0.7f));
            int trunkH = rng.Range(8, 14);
            float r = rng.Range(8, 13);
            // The trunk is two rows longer than its height above ground, so its foot sits in the
            // hill.
            WrapRect(c, x - 1, (int)ground - trunkH, 3, trunkH + 2, Brown[0]);
            // The crown goes from dark to light, each smaller ellipse moved up and to the left,
            // which puts the light on that side.
            WrapEllipse(c, x, ground - trunkH - r * 0.6f, r, r * 0.9f, Green[0]);
            WrapEllipse(c, x - r * 0.25f, ground - trunkH - r * 0.8f, r * 0.7f, r * 0.6f, Green[1]);
            WrapEllipse(c, x - r * 0.4f, ground - trunkH - r, r * 0.3f, r * 0.25f, Green[2]);
        }
        // Flowers dotted over the hill.
        for (int i = 0; i < 40; i++)
        {
            int x = rng.Range(0, Width);
            float ground = 140 + Wave(x, (2, 10, 0.1f), (5, 5, 1.9f), (9, 2, 0.7f));
            // At least four rows below the hill's edge, so no flower sits on the lighter rim.
            c.Set(x, (int)ground + rng.Range(4, 30), i % 3 == 0 ? Pink : i % 3 == 1 ? Yellow : White);
        }
        return c;
    }

    private static Canvas FoundrySky()
    {
        var c = Sky([Purple[0], Red[0], Red[1], Red[2], Red[3]]);
        c.FillCircle(90, 120, 22, Red[3]);
        c.FillCircle(90, 120, 18, Yellow);
        // Bars on rows 108 to 138, five apart. They run from 60 to 120 while the sun spans 68 to
        // 112, so they stick out on both sides.
        for (int y = 108; y < 140; y += 5) c.HLine(60, 120, y, Red[2]);
        return c;
    }

    private static Canvas FoundryFar()
    {
        var c = new Canvas(Width, Height);
        var rng = new Rng(17);
        int x = 0;
        // Buildings stand wall to wall until the width is used up.
        while (x < Width)
        {
            int w = rng.Range(18, 40), h = rng.Range(30, 80);
            // The last building is cut to the space left, so none crosses the seam and x ends
            // exactly at Width: at x = 310 a width of 25 becomes 10.
            if (x + w > Width) w = Width - x;
            int top = Height - h;
            c.FillRect(x, top, w, h, Purple[0]);
            c.HLine(x, x + w - 1, top, Purple[1]);
            // Lit windows.
            for (int wy = top + 5; wy < Height - 6; wy += 6)
                for (int wx = x + 3; wx < x + w - 3; wx += 5)
                    if (rng.Chance(0.35f)) c.FillRect(wx, wy, 2, 2, rng.Chance(0.3f) ? Yellow : Orange);
            // A roof wider than 20 leaves room for the five-pixel chimney and its rim. The chance
            // is drawn before the width is tested, so narrow buildings use up a draw too.
            if (rng.Chance(0.6f) && w > 20)
            {
                int cx = x + rng.Range(3, w - 7), ch = rng.Range(20, 45);
                c.FillRect(cx, top - ch, 5, ch, Purple[0]);
                c.HLine(cx - 1, cx + 5, top - ch, Purple[1]);
                c.HLine(cx, cx + 4, top - ch + 4, Red[1]);
                // Smoke drifting right, dithered as it thins.
                for (int s = 0; s < 6; s++)
                {
                    // Each puff is 5 pixels further right, 6 higher and 1.5 larger in radius than
                    // the last, while its share of set pixels falls from 0.8 to 0.2.
                    float sx = cx + 2 + s * 5f, sy = top - ch - 5 - s * 6f, r = 4 + s * 1.5f;
                    for (int py = (int)(sy - r); py <= sy + r; py++)
                        for (int px = (int)(sx - r); px <= sx + r; px++)
                        {
                            float d = ((px - sx) * (px - sx) + (py - sy) * (py - sy)) / (r * r);
                            // Keeps to the circle, where d is at most 1, and wraps x for puffs
                            // that drift past the right edge. Rows need no wrapping: the highest
                            // chimney top is row 55, and its last puff reaches about row 8.
                            if (d <= 1f && Canvas.Dither(px, py, 0.8f - s * 0.12f)) c.Set((px + Width) % Width, py, Grey[1]);
                        }
                }
            }
            x += w;
        }
        return c;
    }

    private static Canvas FoundryNear()
    {
        var c = new Canvas(Width, Height);
        // Ground mass and a girder bridge.
        c.FillRect(0, 150, Width, 30, Ink);
        // The spacings used in this method, 40, 20, 64 and 80, all divide 320, so each row of
        // parts continues evenly over the seam. A step that does not divide the width would leave
        // an odd gap there.
        for (int i = 0; i < Width; i += 40)
        {
            c.FillRect(i + 4, 110, 6, 40, Grey[0]);
            c.VLine(i + 4, 110, 149, Grey[1]);
        }
        c.FillRect(0, 104, Width, 6, Grey[0]);
        c.HLine(0, Width - 1, 104, Grey[1]);
        for (int i = 0; i < Width; i += 20)
        {
            // Two slanted lines make a V between the girders; the lower girder is drawn afterwards
            // and covers its point.
            c.Line(i, 109, i + 10, 125, Grey[0], 2);
            c.Line(i + 20, 109, i + 10, 125, Grey[0], 2);
        }
        c.FillRect(0, 124, Width, 3, Grey[0]);
        // Pipes with glowing valves.
        c.FillRect(0, 160, Width, 5, Grey[1]);
        c.HLine(0, Width - 1, 160, Grey[2]);
        for (int i = 12; i < Width; i += 64)
        {
            c.FillRect(i, 157, 6, 11, Grey[2]);
            c.Set(i + 2, 161, Orange); c.Set(i + 3, 161, Yellow);
        }
        // Hanging lamps.
        for (int i = 30; i < Width; i += 80)
        {
            c.VLine(i, 110, 130, Grey[0]);
            c.FillRect(i - 2, 130, 5, 3, Grey[1]);
            // The half pixel centres the glow under the lamp, whose five columns run from i - 2 to
            // i + 2.
            c.FillEllipse(i + 0.5f, 135, 3, 2, Yellow.WithAlpha(200));
        }
        return c;
    }

    private static Canvas CavernSky()
    {
        var c = Sky([Ink, Purple[0], Purple[0], Teal[0]]);
        var rng = new Rng(29);
        for (int i = 0; i < 60; i++)
            c.Set(rng.Range(0, Width), rng.Range(0, Height), rng.Chance(0.5f) ? Teal[1].WithAlpha(160) : Purple[2].WithAlpha(120));
        return c;
    }

    private static Canvas CavernFar()
    {
        var c = new Canvas(Width, Height);
        var rng = new Rng(31);
        for (int x = 0; x < Width; x++)
        {
            float ceil = 24 + Wave(x, (3, 8, 0.3f), (7, 5, 1.1f));
            float floor = 150 + Wave(x, (2, 8, 2.4f), (6, 4, 0.2f));
            for (int y = 0; y < ceil; y++) c.Set(x, y, Purple[0]);
            for (int y = (int)floor; y < Height; y++) c.Set(x, y, Purple[0]);
        }
        // Stalactites and stalagmites.
        for (int i = 0; i < 20; i++)
        {
            // Twenty slots of 16 pixels fill the width exactly, each with a random shift.
            int x = i * 16 + rng.Range(0, 8);
            int len = rng.Range(14, 44), w = rng.Range(3, 7);
            for (int j = 0; j < len; j++)
            {
                // Narrows from w at the root toward the tip. With w = 4 and len = 20, half is 4 at
                // j = 0, 2 at j = 10 and still 1 at j = 19, because it is rounded up.
                int half = (int)MathF.Ceiling(w * (1f - j / (float)len));
                for (int k = -half; k <= half; k++)
                    c.Set((x + k + Width) % Width, 20 + j, k == -half ? Purple[1] : Purple[0]);
            }
            if (i % 2 == 0)
            {
                int h = rng.Range(10, 30);
                for (int j = 0; j < h; j++)
                {
                    // The reverse of the stalactite: a single pixel at the top, where j is 0,
                    // widening downward to end on row 149.
                    int half = (int)MathF.Ceiling(w * (j / (float)h));
                    for (int k = -half; k <= half; k++)
                        c.Set((x + 8 + k + Width) % Width, 150 - h + j, k == -half ? Purple[1] : Purple[0]);
                }
            }
        }
        return c;
    }

    private static Canvas CavernNear()
    {
        var c = new Canvas(Width, Height);
        var rng = new Rng(37);
        for (int x = 0; x < Width; x++)
        {
            float ceil = 10 + Wave(x, (2, 6, 1.7f), (5, 4, 0.9f));
            float floor = 160 + Wave(x, (3, 6, 0.4f), (8, 3, 2.0f));
            for (int y = 0; y < ceil; y++) c.Set(x, y, Ink);
            for (int y = (int)floor; y < Height; y++) c.Set(x, y, y < floor + 1 ? Grey[0] : Ink);
        }
        for (int i = 0; i < 10; i++)
        {
            int x = i * 32 + rng.Range(0, 12), len = rng.Range(20, 60), w = rng.Range(5, 10);
            for (int j = 0; j < len; j++)
            {
                int half = (int)MathF.Ceiling(w * (1f - j / (float)len));
                // Here the lighter edge is on the right, while the far layer has it on the left.
                for (int k = -half; k <= half; k++)
                    c.Set((x + k + Width) % Width, 6 + j, k == half ? Grey[0] : Ink);
            }
        }
        // Glowing crystal clusters on the floor: soft glow first, then faceted shards.
        for (int i = 0; i < 7; i++)
        {
            int x = i * 46 + rng.Range(0, 20);
            // Uses the same terms as the floor above, so the clusters stay on the ground; change
            // both together.
            float floor = 160 + Wave(x, (3, 6, 0.4f), (8, 3, 2.0f));
            WrapEllipse(c, x, floor - 6, 16, 9, Teal[1].WithAlpha(45));
            for (int s = -1; s <= 1; s++)
            {
                // The middle shard starts from 18 rows and the outer two from 11, each with a
                // small random addition.
                int h = 18 - Math.Abs(s) * 7 + rng.Range(0, 5);
                int bx = x + s * 6;
                for (int j = 0; j < h; j++)
                {
                    // Five pixels wide up to the last three rows, which taper to a point. For h =
                    // 18, half is 1 at j = 15 and 16, and 0 at j = 17.
                    int half = j > h - 4 ? (h - j) / 2 : 2;
                    for (int k = -half; k <= half; k++)
                    {
                        // The left side is light and the right side dark; the middle column turns
                        // white in the top four rows.
                        Rgba col = k < 0 ? Teal[1] : k == 0 ? (j > h - 5 ? White : Teal[1]) : Teal[0];
                        // The outer shards lean away from the middle by one pixel for each five
                        // rows: at j = 12 the shift is 2. Drawing starts two rows below the floor
                        // line, so the foot is sunk in. Adding Width first keeps x from going
                        // negative for shards left of column 0.
                        c.Set((bx + k + s * (j / 5) + Width) % Width, (int)floor + 2 - j, col);
                    }
                }
            }
        }
        return c;
    }
}
