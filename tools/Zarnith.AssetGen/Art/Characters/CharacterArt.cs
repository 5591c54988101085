/*
 * Turns each catalog look into sprite sheet entries: looping upright animations, a one-shot death
 * and a framed portrait. The upright ones are lists of Pose values, which AddUpright draws through
 * CharacterPainter and pairs, frame by frame, with a hat point taken from the same pose. Dead
 * composes its tipped frames itself, because they must be rotated before the outline goes on. No
 * state is kept between calls; the results go into the sheet given to AddTo.
 */
using Zarnith.AssetGen.Art.Core;

namespace Zarnith.AssetGen.Art.Characters;

/// <summary>Every character's animations (idle, run, jump, fall, dead) and 48x48 portrait.</summary>
internal static class CharacterArt
{
    public static void AddTo(SpriteSheet sheet)
    {
        foreach (var look in CharacterCatalog.All)
        {
            AddUpright(sheet, look, "idle", Idle(), 6, loop: true);
            AddUpright(sheet, look, "run", Run(look), 12, loop: true);
            AddUpright(sheet, look, "jump", Jump(), 8, loop: true);
            AddUpright(sheet, look, "fall", Fall(), 8, loop: true);
            var (dead, deadPoints) = Dead(look);
            // Bypasses AddUpright, which would give every frame a hat point. The pivot (0.5, 0) is
            // the bottom centre that HatPoint measures from.
            sheet.AddAnimation($"{look.Id}_dead", dead, 10, loop: false, px: 0.5f, py: 0f, deadPoints);
            sheet.Add($"{look.Id}_portrait", Portrait(look), 0.5f, 0.5f);
        }
    }

    /// <summary>Frames of a standing figure, each with the point its hat sits on.</summary>
    private static void AddUpright(SpriteSheet sheet, CharacterLook look, string name, List<Pose> poses, float fps, bool loop) =>
        sheet.AddAnimation($"{look.Id}_{name}", poses.ConvertAll(p => CharacterPainter.Draw(look, p)), fps, loop, px: 0.5f, py: 0f,
            poses.ConvertAll(p => new[] { CharacterPainter.HatPoint(look, p) }));

    /// <summary>
    /// Flutter runs 0, 1, 2, 1 and Bob 0, 0, 1, 1, so the last frame leads back into the first.
    /// Only the scarf and coat tail read Flutter, so the other looks show just the bob.
    /// </summary>
    private static List<Pose> Idle() =>
    [
        new Pose(Flutter: 0),
        new Pose(Flutter: 1, BackHandX: 0),
        new Pose(Bob: 1, Flutter: 2, BackHandY: 0, FrontHandY: 0),
        new Pose(Bob: 1, Flutter: 1),
    ];

    private static List<Pose> Run(CharacterLook s)
    {
        var frames = new List<Pose>();
        // Of the catalog's looks, only Hawk, with legs of 9, gets the longer stride.
        int stride = s.LegLength >= 8 ? 5 : 4;
        for (int f = 0; f < 6; f++)
        {
            // Six equal steps round a circle; a seventh would repeat frame 0, so the loop closes
            // without a doubled frame. The feet run half a turn apart: at f = 0 the back foot is
            // lifted 3 pixels under the body, at f = 3 the front foot is.
            float phase = f / 6f * MathF.Tau;
            float sin = MathF.Sin(phase), cos = MathF.Cos(phase);
            var pose = new Pose(
                FrontFootX: (int)MathF.Round(sin * stride),
                FrontFootLift: (int)MathF.Round(MathF.Max(0, -cos) * 3),
                BackFootX: (int)MathF.Round(-sin * stride),
                BackFootLift: (int)MathF.Round(MathF.Max(0, cos) * 3),
                Bob: f % 3 == 0 ? 1 : 0,
                BackHandX: (int)MathF.Round(-sin * 3),
                BackHandY: (int)MathF.Round(-MathF.Abs(sin) * 1.5f),
                FrontHandY: f % 3 == 0 ? 0 : -1,
                Flutter: f % 3 - 1);
            frames.Add(pose);
        }
        return frames;
    }

    // Take-off squash, then the stretched rise.
    private static List<Pose> Jump() =>
    [
        new Pose(Stretch: 1, FrontFootX: 2, FrontFootLift: 3, BackFootX: -1, BackHandX: -2, BackHandY: -3, Flutter: -1),
        new Pose(Stretch: 1, FrontFootX: 2, FrontFootLift: 2, BackFootX: -2, BackFootLift: 1, BackHandX: -2, BackHandY: -4, Flutter: -2),
    ];

    /// <summary>
    /// ArmsUp moves the resting place of both hands above the shoulders, so the hand offsets here
    /// count from there.
    /// </summary>
    private static List<Pose> Fall() =>
    [
        new Pose(FrontFootX: 2, FrontFootLift: 1, BackFootX: -2, ArmsUp: true, Flutter: 2),
        new Pose(FrontFootX: 1, FrontFootLift: 2, BackFootX: -3, ArmsUp: true, BackHandY: 1, FrontHandY: -1, Flutter: 1),
    ];

    /// <summary>
    /// Recoils, buckles, tips over backwards and lies flat with closed eyes. The hat stays on while the figure
    /// stands; the tipped frames name no hat point, so the hat comes off as the figure goes down.
    /// </summary>
    private static (List<Canvas> Frames, List<SpritePoint[]> Points) Dead(CharacterLook s)
    {
        var hit = new Pose(Bob: 0, BackHandX: -3, BackHandY: -5, FrontHandX: 2, FrontHandY: -3, EyesClosed: true, FrontFootX: 2, BackFootX: -1);
        // Stretch -2 shortens the legs, which lowers hips, torso and head by two rows while the
        // feet stay put.
        var buckle = new Pose(Stretch: -2, Bob: 0, BackHandX: -2, FrontHandY: 2, EyesClosed: true, FrontFootX: 3, BackFootX: -2);
        var limp = new Pose(Stretch: -1, EyesClosed: true, FrontFootX: 2, FrontFootLift: 0);
        var frames = new List<Canvas>
        {
            CharacterPainter.Draw(s, hit),
            CharacterPainter.Draw(s, buckle),
        };
        var points = new List<SpritePoint[]> { new[] { CharacterPainter.HatPoint(s, hit) }, new[] { CharacterPainter.HatPoint(s, buckle) } };
        // Tip over the heels (turning anticlockwise = falling backwards) on a roomy canvas, then settle the
        // body on the ground line, sliding it towards the centre as it goes down.
        float[] angles = [-40f, -80f, -90f];
        int[] lifts = [0, 1, 0];
        const int pad = CharacterPainter.Size / 2;
        for (int i = 0; i < angles.Length; i++)
        {
            // Rotated keeps the canvas size, so turning the figure on a 32-pixel canvas would cut
            // off whatever swings past its edge.
            var roomy = new Canvas(CharacterPainter.Size * 2, CharacterPainter.Size * 2);
            roomy.Blit(CharacterPainter.DrawFlat(s, limp), pad, pad);
            var rotated = roomy.Rotated(angles[i], pad + 12f, pad + CharacterPainter.Size - 0.5f);
            var b = rotated.OpaqueBounds()!.Value;
            float t = -angles[i] / 90f;
            // The shift blends from -pad (undo the roomy offset) to centredShift (fully centred)
            // as t goes to 1. With bounds X 10 and W 20, centredShift is 16 - 20 = -4: at -90
            // degrees the body moves to columns 6 to 25, at -40 degrees the shift is -11.
            float centredShift = CharacterPainter.Size / 2f - (b.X + b.W / 2f);
            int shift = (int)MathF.Round(-pad + (centredShift + pad) * t);
            var frame = new Canvas(CharacterPainter.Size, CharacterPainter.Size);
            frame.Blit(rotated.Crop(b.X, b.Y, b.W, b.H), b.X + shift, CharacterPainter.Size - b.H - lifts[i]);
            // Outlining after the rotation keeps the line one pixel wide and unbroken.
            frame.Outline(Palette.Ink);
            frames.Add(frame);
            // An empty entry keeps points in step with frames, index by index.
            points.Add([]);
        }
        return (frames, points);
    }

    private static Canvas Portrait(CharacterLook s)
    {
        var figure = CharacterPainter.Draw(s, new Pose());
        // Never null here, since the painter always puts pixels on the frame. The top row found
        // sets the height of the crop, so tall and short looks sit alike.
        var bounds = figure.OpaqueBounds()!.Value;
        // Head and shoulders, doubled.
        var bust = figure.Crop(CharacterPainter.Size / 2 - 12 + s.HeadOffsetX / 2, bounds.Y - 2, 24, 24).Scaled(2);

        var p = new Canvas(48, 48);
        p.FillRoundRect(0, 0, 48, 48, 4, Palette.Ink);
        p.FillRoundRect(1, 1, 46, 46, 3, s.Ramp[0]);
        for (int y = 2; y < 46; y++)
            for (int x = 2; x < 46; x++)
                if (Canvas.InsideRounded(x - 2, y - 2, 44, 44, 3) && Canvas.Dither(x, y, (46 - y) / 60f))
                    p.Set(x, y, s.Ramp[1]);
        p.FillCircle(24, 26, 17, s.Ramp[1]);
        p.Ring(24, 26, 15, 17, s.Ramp[2]);
        p.Blit(bust, 0, 4);
        // Frame drawn last so the bust is cropped by it.
        var frameMask = new Canvas(48, 48);
        frameMask.FillRoundRect(0, 0, 48, 48, 4, Palette.Ink);
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 48; x++)
            {
                // Repaints the two-pixel border over the bust and clears the rounded corners. The
                // x + y test comes first, so the light colour wins near the top left: (0, 10) gets
                // Ramp[3], (0, 40) Ink and (1, 40) Ramp[2].
                bool inner = Canvas.InsideRounded(x - 2, y - 2, 44, 44, 3) && x >= 2 && y >= 2 && x < 46 && y < 46;
                if (!frameMask.IsOpaque(x, y)) p.Set(x, y, Rgba.Transparent);
                else if (!inner) p.Set(x, y, x + y < 30 ? s.Ramp[3] : (y == 47 || x == 47 || x == 0 || y == 0) ? Palette.Ink : s.Ramp[2]);
            }
        return p;
    }
}
