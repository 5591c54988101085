/*
 * Draws the portals and the jump pad in code and adds them to a sheet. AddTo is the entry point:
 * PortalFrames makes both gates from different colours, and JumpPad makes the resting pad and each
 * launch frame from two numbers. All pivots lie on the bottom edge, so sprites of different height
 * stand on the same ground line.
 */
using Zarnith.AssetGen.Art.Core;

namespace Zarnith.AssetGen.Art.Items;

/// <summary>Portals (24x40, pivot bottom-centre) and the jump pad with its launch animation.</summary>
internal static class ArenaObjectArt
{
    public static void AddTo(SpriteSheet sheet)
    {
        sheet.AddAnimation("portal", PortalFrames(Palette.Purple, Palette.Teal[1]), 10, loop: true, px: 0.5f, py: 0f);
        // Skipping the darkest red leaves four colours. PortalFrames reads ramp[2], so a ramp
        // needs at least three.
        sheet.AddAnimation("portal_exit", PortalFrames(Palette.Red[1..], Palette.Yellow), 10, loop: true, px: 0.5f, py: 0f);

        sheet.Add("jumppad", JumpPad(0, 0), 0.5f, 0f);
        var fire = new List<Canvas>();
        // Plate heights for the launch: up, peak, then settling. The arrow count drops from 4 to
        // 1, but JumpPad draws two at most.
        int[] extend = [3, 6, 4, 1];
        for (int f = 0; f < extend.Length; f++) fire.Add(JumpPad(extend[f], 4 - f));
        sheet.AddAnimation("jumppad_fire", fire, 16, loop: false, px: 0.5f, py: 0f);
    }

    /// <summary>A swirling oval gate: dark core, spiralling bands of the ramp, sparks of the accent colour.</summary>
    private static List<Canvas> PortalFrames(Rgba[] ramp, Rgba accent)
    {
        var frames = new List<Canvas>();
        const int w = 24, h = 40, frameCount = 6;
        for (int f = 0; f < frameCount; f++)
        {
            var c = new Canvas(w, h);
            float cx = 12f, cy = 21f, rx = 10.5f, ry = 18.5f;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float dx = (x + 0.5f - cx) / rx, dy = (y + 0.5f - cy) / ry;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    if (d > 1f) continue;
                    float angle = MathF.Atan2(dy, dx);
                    // The factor 3 gives three arms and, being whole, hides the seam where Atan2
                    // jumps from pi to -pi. The phase moves one full cycle over the six frames, so
                    // the loop closes smoothly.
                    float swirl = MathF.Sin(angle * 3f + d * 9f - f / (float)frameCount * MathF.Tau);
                    Rgba col;
                    if (d > 0.86f) col = ramp[Math.Min(ramp.Length - 1, 3)];
                    else if (d > 0.72f) col = ramp[2];
                    else if (d < 0.3f) col = Palette.Ink.WithAlpha(230);
                    else col = swirl > 0.35f ? ramp[2] : swirl > -0.3f ? ramp[1] : ramp[0];
                    c.Set(x, y, col);
                }
            // Orbiting sparks.
            for (int s = 0; s < 5; s++)
            {
                // Over one loop the sparks advance by two of their five spacings, so each ends
                // where another began and the restart doesn't show.
                float a = s / 5f * MathF.Tau + f / (float)frameCount * MathF.Tau / 5f * 2f;
                int sx = (int)MathF.Round(cx + MathF.Cos(a) * (rx - 2.5f));
                int sy = (int)MathF.Round(cy + MathF.Sin(a) * (ry - 3f));
                c.Set(sx, sy, accent);
                c.Set(sx, sy - 1, Palette.White);
            }
            // Stone base it stands on.
            c.FillRoundRect(3, h - 4, 18, 4, 1, Palette.Grey[1]);
            c.HLine(4, 19, h - 4, Palette.Grey[3]);
            c.HLine(7, 16, h - 3, accent);
            c.Outline(Palette.Ink);
            frames.Add(c);
        }
        return frames;
    }

    /// <summary>Base plate with a spring; the top plate rises by <paramref name="extend"/> px, arrows show the boost.</summary>
    private static Canvas JumpPad(int extend, int arrows)
    {
        // The resting pad is 8 pixels high; launch frames use 16 to leave room for plate and
        // arrows.
        int h = extend == 0 && arrows == 0 ? 8 : 16;
        var c = new Canvas(16, h);
        int baseY = h - 3;
        c.FillRect(1, baseY, 14, 3, Palette.Grey[1]);
        c.HLine(1, 14, baseY, Palette.Grey[2]);
        c.Set(3, baseY + 1, Palette.Yellow); c.Set(12, baseY + 1, Palette.Yellow);
        int plateY = baseY - 2 - extend;
        // The spring fills the gap between the plates, shifting by a pixel on alternate rows to
        // suggest coils. At rest the gap is zero and nothing is drawn.
        for (int y = plateY + 2; y < baseY; y++)
            c.HLine(((y - plateY) & 1) == 0 ? 5 : 6, ((y - plateY) & 1) == 0 ? 9 : 10, y, Palette.Grey[3]);
        c.FillRect(2, plateY, 12, 2, Palette.Red[2]);
        c.HLine(2, 13, plateY, Palette.Red[3]);
        c.Set(7, plateY, Palette.Yellow); c.Set(8, plateY, Palette.Yellow);
        for (int a = 0; a < Math.Min(arrows, 2); a++)
        {
            int ay = plateY - 3 - a * 3;
            // Stops before an arrow reaches the top row. At extend 6 the plate is at row 5, so the
            // first arrow lands on row 2 and the second, at -1, is dropped.
            if (ay < 1) break;
            c.Set(7, ay, Palette.Yellow); c.Set(8, ay, Palette.Yellow);
            c.Set(6, ay + 1, Palette.Yellow.WithAlpha(200)); c.Set(9, ay + 1, Palette.Yellow.WithAlpha(200));
        }
        c.Outline(Palette.Ink);
        return c;
    }
}
