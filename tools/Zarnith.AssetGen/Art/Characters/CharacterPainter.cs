using Zarnith.AssetGen.Art.Core;

namespace Zarnith.AssetGen.Art.Characters;

/// <summary>Composes a 32x32 frame of a character (feet on the bottom row, centred, facing right) from a pose.</summary>
internal static class CharacterPainter
{
    public const int Size = 32;
    private const int FeetY = Size - 1;
    private const int CentreX = Size / 2;

    /// <summary>The figure without its outline, so it can still be rotated cleanly.</summary>
    public static Canvas DrawFlat(CharacterSpec spec, Pose pose)
    {
        var c = new Canvas(Size, Size);
        int legLength = spec.LegLength + pose.Stretch;
        int hipY = FeetY - legLength + pose.Bob;
        int torsoX = CentreX - spec.Torso.Width / 2;
        int torsoTop = hipY - spec.Torso.Height + 1;
        int headX = CentreX - spec.Head.Width / 2 + spec.HeadOffsetX;
        int headTop = torsoTop - spec.Head.Height + spec.HeadOverlap;

        var backShoulder = (X: torsoX + 2, Y: torsoTop + 2);
        var frontShoulder = (X: torsoX + spec.Torso.Width - 3, Y: torsoTop + 2);

        // Back arm swings loosely; the front hand rests where the gun's grip sits.
        int armLength = Math.Max(5, spec.Torso.Height - 1);
        var backHand = pose.ArmsUp
            ? (X: backShoulder.X - 3 + pose.BackHandX, Y: backShoulder.Y - armLength + 1 + pose.BackHandY)
            : (X: backShoulder.X - 1 + pose.BackHandX, Y: backShoulder.Y + armLength - 1 + pose.BackHandY);
        var frontHand = pose.ArmsUp
            ? (X: frontShoulder.X + 3 + pose.FrontHandX, Y: frontShoulder.Y - armLength + 1 + pose.FrontHandY)
            : (X: CentreX + 3 + pose.FrontHandX, Y: FeetY - 16 + pose.Bob + pose.FrontHandY);

        DrawArm(c, backShoulder, backHand, spec.SleeveShade, spec.Hand);
        DrawExtraBehind(c, spec, pose, torsoX, torsoTop);

        int halfSpread = spec.HipSpread;
        DrawLeg(c, spec, CentreX - halfSpread - spec.LegWidth / 2, hipY, pose.BackFootX - 1, pose.BackFootLift, spec.PantsShade);
        DrawLeg(c, spec, CentreX + halfSpread - spec.LegWidth / 2, hipY, pose.FrontFootX + 1, pose.FrontFootLift, spec.Pants);

        c.Draw(spec.Torso, torsoX, torsoTop);
        if (spec.Extra == CharacterExtra.ShoulderPads)
            DrawShoulderPad(c, spec, frontShoulder.X - 1, torsoTop - 1);
        c.Draw(pose.EyesClosed ? spec.ClosedEyesHead : spec.Head, headX, headTop);

        DrawArm(c, frontShoulder, frontHand, spec.Sleeve, spec.Hand);
        return c;
    }

    public static Canvas Draw(CharacterSpec spec, Pose pose)
    {
        var c = DrawFlat(spec, pose);
        c.Outline(Palette.Ink);
        return c;
    }

    private static void DrawLeg(Canvas c, CharacterSpec spec, int hipX, int hipY, int footDx, int lift, Rgba pants)
    {
        int footY = FeetY - lift;
        int footX = hipX + footDx;
        for (int w = 0; w < spec.LegWidth; w++)
            c.Line(hipX + w, hipY + 1, footX + w, footY - 1, pants);
        // Boot: two rows, toe pointing forward.
        c.FillRect(footX, footY - 1, spec.LegWidth + 1, 2, spec.Boot);
        c.Set(footX + spec.LegWidth, footY - 1, Palette.Grey[1]);
    }

    private static void DrawArm(Canvas c, (int X, int Y) shoulder, (int X, int Y) hand, Rgba sleeve, Rgba skin)
    {
        c.Line(shoulder.X, shoulder.Y, hand.X, hand.Y, sleeve, 2);
        c.FillRect(hand.X, hand.Y, 2, 2, skin);
    }

    private static void DrawShoulderPad(Canvas c, CharacterSpec spec, int x, int y)
    {
        c.FillRoundRect(x - 1, y, 5, 4, 1, spec.Ramp[3]);
        c.HLine(x - 1, x + 3, y + 3, spec.Ramp[1]);
        c.Set(x + 1, y + 1, Palette.Yellow);
    }

    private static void DrawExtraBehind(Canvas c, CharacterSpec spec, Pose pose, int torsoX, int torsoTop)
    {
        switch (spec.Extra)
        {
            case CharacterExtra.Backpack:
                c.FillRoundRect(torsoX - 3, torsoTop, 5, 7, 1, Palette.Grey[1]);
                c.VLine(torsoX - 3, torsoTop + 1, torsoTop + 5, Palette.Grey[0]);
                c.HLine(torsoX - 2, torsoX, torsoTop + 3, Palette.Blue[1]);
                c.Set(torsoX - 2, torsoTop - 1, Palette.Grey[2]); // antenna
                c.Set(torsoX - 2, torsoTop - 2, Palette.Red[2]);
                break;
            case CharacterExtra.ShoulderPads:
                DrawShoulderPad(c, spec, torsoX + 1, torsoTop - 1);
                break;
            case CharacterExtra.Scarf:
            {
                // Tail streams backwards and waves with the flutter phase.
                int y = torsoTop;
                for (int i = 0; i < 7; i++)
                {
                    int wave = (int)MathF.Round(MathF.Sin((i + pose.Flutter * 2) * 0.9f) * (i / 4f));
                    int droop = pose.Flutter < 0 ? i / 2 : i / 3;
                    c.FillRect(torsoX - i, y + wave + droop, 1, 2, i % 3 == 2 ? Palette.Red[3] : Palette.Red[2]);
                }
                c.FillRect(torsoX - 1, torsoTop - 1, spec.Torso.Width + 1, 2, Palette.Red[2]);
                break;
            }
            case CharacterExtra.CoatTail:
            {
                int top = torsoTop + spec.Torso.Height - 2;
                for (int j = 0; j < 7; j++)
                {
                    int sway = (j * (pose.Flutter + 1)) / 5;
                    c.FillRect(torsoX - sway, top + j, 4, 1, j % 3 == 2 ? Palette.Purple[0] : Palette.Purple[1]);
                }
                break;
            }
        }
    }
}
