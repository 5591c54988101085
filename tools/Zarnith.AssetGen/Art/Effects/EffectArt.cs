/*
 * Draws each effect in code as a list of equally sized frames and registers the lists on a sheet
 * as animations. AddTo is the entry point; it calls one private builder per effect, and Burst and
 * Vortex serve two each with different arguments. A builder derives shape, colour and alpha from
 * the frame number f, so frames don't build on each other. Scattered effects draw their particles
 * once from a fixed seed before the frame loop, which makes the output repeatable. Canvas y grows
 * downwards, so a negative vertical speed means up.
 */
using Zarnith.AssetGen.Art.Core;
using static Zarnith.AssetGen.Art.Core.Palette;

namespace Zarnith.AssetGen.Art.Effects;

/// <summary>One-shot effect animations (pivot centre) and the looping shield bubble.</summary>
internal static class EffectArt
{
    /// <summary>
    /// The number after the frames is the playback rate, so it sets the duration together with the
    /// frame count: eight explosion frames at 16 per second last half a second.
    /// </summary>
    public static void AddTo(SpriteSheet sheet)
    {
        sheet.AddAnimation("fx_muzzle", Muzzle(), 24, loop: false);
        // Listing a colour twice doubles its chance of being picked, so about half of these
        // particles are Red[2]. The first entry also colours the opening flash.
        sheet.AddAnimation("fx_body_hit", Burst(16, 5, [Red[2], Red[1], Red[2], White], 11u, gravity: true), 20, loop: false);
        sheet.AddAnimation("fx_obstacle_hit", Burst(16, 5, [Yellow, Grey[4], Grey[3]], 23u, gravity: false, dust: true), 20, loop: false);
        sheet.AddAnimation("fx_shield_hit", ShieldHit(), 18, loop: false);
        sheet.AddAnimation("fx_explosion", Explosion(), 16, loop: false);
        sheet.AddAnimation("fx_land_dust", LandDust(), 16, loop: false);
        sheet.AddAnimation("fx_spawn", Beam(Blue[3], Blue[2], 41u), 14, loop: false);
        sheet.AddAnimation("fx_portal_enter", Vortex(inward: true), 16, loop: false);
        sheet.AddAnimation("fx_portal_exit", Vortex(inward: false), 16, loop: false);
        sheet.AddAnimation("fx_pickup", PickupSparkle(), 16, loop: false);
        sheet.AddAnimation("shield_bubble", ShieldBubble(), 8, loop: true);
    }

    private static List<Canvas> Muzzle()
    {
        var frames = new List<Canvas>();
        float[] size = [1f, 0.8f, 0.45f];
        for (int f = 0; f < size.Length; f++)
        {
            var c = new Canvas(16, 16);
            // One factor scales all three ellipses. Their centres step left from 8 to 6, which
            // leaves the longer orange tail on the right.
            float s = size[f];
            c.FillEllipse(8, 8, 7.5f * s, 4f * s, Orange);
            c.FillEllipse(7, 8, 5f * s, 2.6f * s, Yellow);
            c.FillEllipse(6, 8, 2.6f * s, 1.6f * s, White);
            if (f == 0)
            {
                c.Line(4, 3, 9, 6, Yellow); c.Line(4, 12, 9, 10, Yellow);
            }
            frames.Add(c);
        }
        return frames;
    }

    /// <summary>Particles flying out of the centre, shrinking; body hits drip down, obstacle hits leave dust.</summary>
    private static List<Canvas> Burst(int size, int frameCount, Rgba[] colors, uint seed, bool gravity, bool dust = false)
    {
        var rng = new Rng(seed);
        // ToArray runs the generator once. Without it each frame's loop would evaluate the query
        // again and draw different particles, so nothing would appear to travel. The order of the
        // draws matters too: changing it changes the art.
        var parts = Enumerable.Range(0, 12).Select(_ =>
        {
            float a = rng.NextFloat() * MathF.Tau;
            float speed = 2.2f + rng.NextFloat() * 2.5f;
            return (Vx: MathF.Cos(a) * speed, Vy: MathF.Sin(a) * speed - (gravity ? 1.2f : 0), Color: colors[rng.Range(0, colors.Length)]);
        }).ToArray();
        var frames = new List<Canvas>();
        for (int f = 0; f < frameCount; f++)
        {
            var c = new Canvas(size, size);
            // Time starts at 0.3 so that particles have already left the centre in the first
            // frame. Positions come straight from t: in frame 4 t is 2.5, where gravity adds 5.6
            // pixels of fall against 3 pixels of upward kick.
            float t = f * 0.55f + 0.3f, mid = size / 2f;
            if (f < 2)
            {
                c.FillCircle(mid, mid, 4.5f - f * 1.5f, colors[0]);
                c.FillCircle(mid, mid, 3f - f * 1.2f, White);
            }
            if (dust && f >= 1)
            {
                // Dust is drawn before the particles so that it stays behind them. From frame 1 to
                // 4 its radius grows from 2.4 to 5.1 while alpha drops from 160 to 40.
                c.FillCircle(mid, mid, 1.5f + f * 0.9f, Grey[3].WithAlpha(200 - f * 40));
                c.FillCircle(mid - 1, mid - 1, 0.8f + f * 0.6f, Grey[4].WithAlpha(200 - f * 40));
            }
            foreach (var p in parts)
            {
                int x = (int)(mid + p.Vx * t), y = (int)(mid + p.Vy * t + (gravity ? 0.9f * t * t : 0));
                // Particles are 2x2 pixels until the last frame, where they shrink to one.
                int r = f < frameCount - 1 ? 1 : 0;
                c.FillRect(x, y, r + 1, r + 1, p.Color);
            }
            frames.Add(c);
        }
        return frames;
    }

    private static List<Canvas> ShieldHit()
    {
        var frames = new List<Canvas>();
        for (int f = 0; f < 4; f++)
        {
            var c = new Canvas(24, 24);
            // The outer radius runs 4, 6.6, 9.2, 11.8, so the ring stays just inside the 24-pixel
            // canvas, whose half width is 12.
            float r = 4f + f * 2.6f;
            c.Ring(12, 12, r - 1.6f, r, Blue[3].WithAlpha(230 - f * 45));
            c.Ring(12, 12, r - 3f, r - 1.6f, Teal[1].WithAlpha(150 - f * 30));
            if (f < 2) c.FillCircle(12, 12, 2.5f - f, White);
            for (int k = 0; k < 6; k++)
            {
                // Six sparks sit 60 degrees apart, two pixels outside the ring; the 0.3 offset
                // turns them off the horizontal axis.
                float a = k / 6f * MathF.Tau + 0.3f;
                c.Set((int)(12 + MathF.Cos(a) * (r + 2)), (int)(12 + MathF.Sin(a) * (r + 2)), White.WithAlpha(220 - f * 50));
            }
            frames.Add(c);
        }
        return frames;
    }

    /// <summary>White flash, a fireball that boils from yellow to red, then dark smoke puffs rising and thinning.</summary>
    private static List<Canvas> Explosion()
    {
        const int size = 64;
        var rng = new Rng(77);
        // Blobs and debris share one generator, so the number of draws made here also decides how
        // the debris looks. Both are fixed as arrays before the frame loop.
        var blobs = Enumerable.Range(0, 14).Select(_ =>
        {
            float a = rng.NextFloat() * MathF.Tau, d = 4f + rng.NextFloat() * 12f;
            return (X: MathF.Cos(a) * d, Y: MathF.Sin(a) * d * 0.85f, R: 6f + rng.NextFloat() * 6f, Rise: 0.6f + rng.NextFloat());
        }).ToArray();
        var debris = Enumerable.Range(0, 10).Select(_ =>
        {
            float a = rng.NextFloat() * MathF.Tau;
            return (Vx: MathF.Cos(a) * (5f + rng.NextFloat() * 3f), Vy: MathF.Sin(a) * (5f + rng.NextFloat() * 3f) - 2f);
        }).ToArray();

        var frames = new List<Canvas>();
        for (int f = 0; f < 8; f++)
        {
            var c = new Canvas(size, size);
            float cx = 32, cy = 34;
            if (f == 0)
            {
                c.FillCircle(cx, cy, 14, Yellow);
                c.FillCircle(cx, cy, 10, White);
                for (int k = 0; k < 8; k++)
                {
                    float a = k / 8f * MathF.Tau;
                    c.Line((int)cx, (int)cy, (int)(cx + MathF.Cos(a) * 22), (int)(cy + MathF.Sin(a) * 22), Yellow, 2);
                }
                frames.Add(c);
                // The flash frame skips the rest of the loop, including the outline, so its rays
                // have no dark edge.
                continue;
            }
            // These three values drive the rest of the frame. From frame 1 to 5 heat falls 1,
            // 0.75, 0.5, 0.25, 0; smoke stays 0 until frame 2, then climbs by 0.2 a frame to 1 in
            // frame 7; grow starts at 0.63 and is capped at 1 from frame 4.
            float grow = MathF.Min(1f, 0.45f + f * 0.18f);
            float heat = MathF.Max(0f, 1f - (f - 1) / 4f);   // 1 = white hot, 0 = burnt out
            float smoke = MathF.Max(0f, (f - 2) / 5f);
            foreach (var b in blobs)
            {
                float bx = cx + b.X * grow * (1f + smoke * 0.4f);
                // Squaring smoke makes the rise start slowly. In the last frame a blob has climbed
                // between 8.4 and 22.4 pixels, depending on its Rise.
                float by = cy + b.Y * grow - smoke * smoke * 14f * b.Rise;
                float r = b.R * grow * (1f - smoke * 0.45f);
                Rgba outer = smoke > 0.3f ? Grey[1] : Red[1];
                Rgba mid = smoke > 0.5f ? Grey[2] : smoke > 0.1f ? Red[2] : Orange;
                // White in frames 1 and 2, yellow in 3, orange in 4 and 5, grey in 6. The
                // comparisons are strict, so heat of exactly 0.25 in frame 4 already counts as
                // orange.
                Rgba inner = heat > 0.6f ? White : heat > 0.25f ? Yellow : smoke > 0.6f ? Grey[3] : Orange;
                c.FillCircle(bx, by + 1, r, outer);
                c.FillCircle(bx - r * 0.15f, by - r * 0.15f, r * 0.72f, mid);
                // Only the last frame fails this test, so its puffs have no highlight.
                if (heat > 0 || smoke < 0.9f) c.FillCircle(bx - r * 0.3f, by - r * 0.3f, r * 0.38f, inner);
            }
            if (smoke > 0.55f)
            {
                // Burnt-out puffs break apart with ordered dithering.
                for (int y = 0; y < size; y++)
                    for (int x = 0; x < size; x++)
                        if (c.IsOpaque(x, y) && !Canvas.Dither(x, y, 1.6f - smoke)) c.Set(x, y, Rgba.Transparent);
            }
            if (f <= 4)
                foreach (var d in debris)
                {
                    // Debris follows a closed formula like the burst particles: by frame 4 t is
                    // 3.6 and the fall term is about 6.5 pixels.
                    float t = f * 0.9f;
                    c.FillRect((int)(cx + d.Vx * t), (int)(cy + d.Vy * t + 0.5f * t * t), 2, 2, f < 3 ? Yellow : Orange);
                }
            // From frame 5 on the puffs are full of holes, so the outline gets alpha 0 instead of
            // drawing an edge around each fragment.
            c.Outline(Ink.WithAlpha(smoke > 0.55f ? 0 : 255));
            frames.Add(c);
        }
        return frames;
    }

    private static List<Canvas> LandDust()
    {
        var frames = new List<Canvas>();
        for (int f = 0; f < 5; f++)
        {
            var c = new Canvas(32, 16);
            // Spread grows from 4 to 13.6 while the radius shrinks from 4.2 to 1.8, so the puffs
            // thin out as they part. The loop below runs for -1 and 1 only, mirroring them around
            // x = 16.
            float spread = 4f + f * 2.4f, r = 4.2f - f * 0.6f;
            for (int side = -1; side <= 1; side += 2)
            {
                c.FillCircle(16 + side * spread, 11.5f - f * 0.7f, r, Grey[3]);
                c.FillCircle(16 + side * spread - side, 10.5f - f * 0.7f, r * 0.6f, Grey[4]);
                c.FillCircle(16 + side * (spread + 4), 13 - f * 0.3f, r * 0.65f, Grey[3]);
                c.FillCircle(16 + side * (spread - 3), 14f, r * 0.55f, Grey[2]);
            }
            if (f < 2) c.HLine(16 - (int)spread, 16 + (int)spread, 15, Grey[4]);
            // Frames 3 and 4 pass 0.75 and 0.5.
            if (f >= 3) c.Fade(1f - (f - 2) * 0.25f);
            frames.Add(c);
        }
        return frames;
    }

    /// <summary>A column of light descending onto the spawn point with sparks rising.</summary>
    private static List<Canvas> Beam(Rgba bright, Rgba mid, uint seed)
    {
        var rng = new Rng(seed);
        // Fixed once as an array for the same reason as in Burst. The upper bounds are exclusive,
        // so speeds are 2 to 4 pixels a frame.
        var sparks = Enumerable.Range(0, 10).Select(_ => (X: rng.Range(6, 26), Y: rng.Range(14, 46), Speed: rng.Range(2, 5))).ToArray();
        var frames = new List<Canvas>();
        // Half widths in pixels, one per frame, so this array also sets the frame count. A value
        // of 9 lights 18 columns.
        float[] width = [2, 6, 9, 8, 6, 4, 2, 1];
        for (int f = 0; f < width.Length; f++)
        {
            var c = new Canvas(32, 48);
            // The first frame lights only the bottom 18 rows; later ones fill the full height.
            int top = f == 0 ? 30 : 0;
            float w = width[f];
            for (int y = top; y < 48; y++)
                for (int x = 0; x < 32; x++)
                {
                    // Measuring from the pixel's centre keeps the column symmetric: x = 15 and x =
                    // 16 are both 0.5 away.
                    float d = MathF.Abs(x + 0.5f - 16f);
                    if (d > w) continue;
                    Rgba col = d < w * 0.35f ? White : d < w * 0.7f ? bright : mid;
                    c.Set(x, y, col.WithAlpha(d < w * 0.7f ? 255 : 170));
                }
            c.FillEllipse(16, 45, 4 + w * 1.3f, 2.5f, bright.WithAlpha(200));
            foreach (var s in sparks)
            {
                // Sparks show from frame 2 and vanish at the top edge: one at 14 with speed 4 is
                // at 2 in frame 3 and gone in frame 4.
                int y = s.Y - f * s.Speed;
                if (y > 0 && f > 1) c.Set(s.X, y, White);
            }
            frames.Add(c);
        }
        return frames;
    }

    private static List<Canvas> Vortex(bool inward)
    {
        var frames = new List<Canvas>();
        for (int f = 0; f < 6; f++)
        {
            var c = new Canvas(32, 32);
            // Inward runs the radius from 15 down to 3, outward the reverse. The rotation a0
            // advances the same way in both.
            float t = inward ? 1f - f / 5f : f / 5f;
            float r = 3f + t * 12f;
            float a0 = f * 0.9f;
            for (int arm = 0; arm < 3; arm++)
                for (int k = 0; k < 14; k++)
                {
                    // Each later k turns the arm further and moves it outwards, which bends it
                    // into a spiral; the three arms start a third of a turn apart.
                    float a = a0 + arm * MathF.Tau / 3f + k * 0.22f;
                    float rr = r * (k / 14f);
                    Rgba col = k > 10 ? Purple[3] : k > 5 ? Purple[2] : Teal[1];
                    c.FillRect((int)(16 + MathF.Cos(a) * rr), (int)(16 + MathF.Sin(a) * rr), 2, 2, col);
                }
            // The core grows from 1 to 3.5 as the swirl tightens.
            c.FillCircle(16, 16, 2.5f * (1f - t) + 1f, White);
            if (f >= 4) c.Fade(inward ? 1f : 0.6f);
            frames.Add(c);
        }
        return frames;
    }

    private static List<Canvas> PickupSparkle()
    {
        var frames = new List<Canvas>();
        for (int f = 0; f < 5; f++)
        {
            var c = new Canvas(24, 24);
            float r = 3f + f * 2.2f;
            c.Ring(12, 12, r - 1.2f, r, Yellow.WithAlpha(255 - f * 45));
            for (int k = 0; k < 4; k++)
            {
                // Four sparks start on the diagonals and turn 0.3 radians a frame, staying two
                // pixels outside the growing ring. Each is a white pixel with four yellow
                // neighbours.
                float a = k / 4f * MathF.Tau + f * 0.3f + MathF.PI / 4;
                int x = (int)(12 + MathF.Cos(a) * (r + 2)), y = (int)(12 + MathF.Sin(a) * (r + 2));
                c.Set(x, y, White); c.Set(x - 1, y, Yellow); c.Set(x + 1, y, Yellow); c.Set(x, y - 1, Yellow); c.Set(x, y + 1, Yellow);
            }
            frames.Add(c);
        }
        return frames;
    }

    private static List<Canvas> ShieldBubble()
    {
        var frames = new List<Canvas>();
        for (int f = 0; f < 6; f++)
        {
            var c = new Canvas(40, 40);
            // One full sine cycle over the six frames, so the brightness has no jump when the loop
            // restarts.
            float pulse = MathF.Sin(f / 6f * MathF.Tau);
            for (int y = 0; y < 40; y++)
                for (int x = 0; x < 40; x++)
                {
                    float dx = x + 0.5f - 20f, dy = y + 0.5f - 20f;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    // The tests run from the rim inwards, so each later branch can rely on d being
                    // below the earlier limits: bright rim, softer inner ring, then the faint
                    // fill.
                    if (d > 19.5f) continue;
                    if (d > 18.3f) c.Set(x, y, Blue[3].WithAlpha(210));
                    else if (d > 16.8f) c.Set(x, y, Blue[2].WithAlpha(130));
                    else
                    {
                        // Faint fill with a scanline shimmer that travels down.
                        bool band = ((y + f * 3) % 12) < 2;
                        // Two rows in every twelve form the brighter band. Elsewhere the pulse
                        // moves alpha between 30 and 42.
                        c.Set(x, y, (band ? Teal[1] : Blue[2]).WithAlpha(band ? 70 : 36 + (int)(pulse * 8)));
                    }
                }
            // Glint.
            for (int k = 0; k < 5; k++) c.Set(9 + k, 12 - k + k / 2, White.WithAlpha(200));
            frames.Add(c);
        }
        return frames;
    }
}
