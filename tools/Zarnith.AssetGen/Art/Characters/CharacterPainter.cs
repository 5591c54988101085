using Zarnith.AssetGen.Art.Core;

namespace Zarnith.AssetGen.Art.Characters;

/// <summary>Composes a 32x32 frame of a character (feet on the bottom row, centred, facing right) from a pose.</summary>
internal static class CharacterPainter
{
    public const int Size = 32;
    private const int FeetY = Size - 1;
    private const int CentreX = Size / 2;

    /// <summary>Where the figure's parts sit in a frame: rows from the top, columns from the left.</summary>
    private readonly record struct Layout(int HipY, int TorsoX, int TorsoTop, int HeadX, int HeadTop)
    {
        public static Layout Of(CharacterLook look, Pose pose)
        {
            int hipY = FeetY - (look.LegLength + pose.Stretch) + pose.Bob;
            int torsoTop = hipY - look.Torso.Height + 1;
            return new Layout(hipY, CentreX - look.Torso.Width / 2, torsoTop,
                CentreX - look.Head.Width / 2 + look.HeadOffsetX, torsoTop - look.Head.Height + look.HeadOverlap);
        }
    }

    /// <summary>
    /// Where a hat's bottom edge sits on the head of an upright frame, in pixels from the frame's pivot (bottom
    /// centre), y up: over the middle of the head, on the row the look names, so the hat covers the crown.
    /// </summary>
    public static SpritePoint HatPoint(CharacterLook look, Pose pose)
    {
        var at = Layout.Of(look, pose);
        return new SpritePoint("hat", at.HeadX + look.Head.Width / 2 - CentreX, Size - (at.HeadTop + look.HatRow));
    }

    /// <summary>The figure without its outline, so it can still be rotated cleanly.</summary>
    public static Canvas DrawFlat(CharacterLook look, Pose pose)
    {
        var c = new Canvas(Size, Size);
        var (hipY, torsoX, torsoTop, headX, headTop) = Layout.Of(look, pose);

        var backShoulder = (X: torsoX + 2, Y: torsoTop + 2);
        var frontShoulder = (X: torsoX + look.Torso.Width - 3, Y: torsoTop + 2);

        // Back arm swings loosely; the front hand rests where the gun's grip sits.
        int armLength = Math.Max(5, look.Torso.Height - 1);
        var backHand = pose.ArmsUp
            ? (X: backShoulder.X - 3 + pose.BackHandX, Y: backShoulder.Y - armLength + 1 + pose.BackHandY)
            : (X: backShoulder.X - 1 + pose.BackHandX, Y: backShoulder.Y + armLength - 1 + pose.BackHandY);
        var frontHand = pose.ArmsUp
            ? (X: frontShoulder.X + 3 + pose.FrontHandX, Y: frontShoulder.Y - armLength + 1 + pose.FrontHandY)
            : (X: CentreX + 3 + pose.FrontHandX, Y: FeetY - 16 + pose.Bob + pose.FrontHandY);

        DrawArm(c, backShoulder, backHand, look.SleeveShade, look.Hand);
        DrawExtraBehind(c, look, pose, torsoX, torsoTop);

        int halfSpread = look.HipSpread;
        DrawLeg(c, look, CentreX - halfSpread - look.LegWidth / 2, hipY, pose.BackFootX - 1, pose.BackFootLift, look.PantsShade);
        DrawLeg(c, look, CentreX + halfSpread - look.LegWidth / 2, hipY, pose.FrontFootX + 1, pose.FrontFootLift, look.Pants);

        c.Draw(look.Torso, torsoX, torsoTop);
        if (look.Extra == CharacterExtra.ShoulderPads)
            DrawShoulderPad(c, look, frontShoulder.X - 1, torsoTop - 1);
        c.Draw(pose.EyesClosed ? look.ClosedEyesHead : look.Head, headX, headTop);

        DrawArm(c, frontShoulder, frontHand, look.Sleeve, look.Hand);
        return c;
    }

    public static Canvas Draw(CharacterLook look, Pose pose)
    {
        var c = DrawFlat(look, pose);
        c.Outline(Palette.Ink);
        return c;
    }

    private static void DrawLeg(Canvas c, CharacterLook look, int hipX, int hipY, int footDx, int lift, Rgba pants)
    {
        int footY = FeetY - lift;
        int footX = hipX + footDx;
        for (int w = 0; w < look.LegWidth; w++)
            c.Line(hipX + w, hipY + 1, footX + w, footY - 1, pants);
        // Boot: two rows, toe pointing forward.
        c.FillRect(footX, footY - 1, look.LegWidth + 1, 2, look.Boot);
        c.Set(footX + look.LegWidth, footY - 1, Palette.Grey[1]);
    }

    private static void DrawArm(Canvas c, (int X, int Y) shoulder, (int X, int Y) hand, Rgba sleeve, Rgba skin)
    {
        c.Line(shoulder.X, shoulder.Y, hand.X, hand.Y, sleeve, 2);
        c.FillRect(hand.X, hand.Y, 2, 2, skin);
    }

    private static void DrawShoulderPad(Canvas c, CharacterLook look, int x, int y)
    {
        c.FillRoundRect(x - 1, y, 5, 4, 1, look.Ramp[3]);
        c.HLine(x - 1, x + 3, y + 3, look.Ramp[1]);
        c.Set(x + 1, y + 1, Palette.Yellow);
    }

    private static void DrawExtraBehind(Canvas c, CharacterLook look, Pose pose, int torsoX, int torsoTop)
    {
        switch (look.Extra)
        {
            case CharacterExtra.Backpack:
                c.FillRoundRect(torsoX - 3, torsoTop, 5, 7, 1, Palette.Grey[1]);
                c.VLine(torsoX - 3, torsoTop + 1, torsoTop + 5, Palette.Grey[0]);
                c.HLine(torsoX - 2, torsoX, torsoTop + 3, Palette.Blue[1]);
                c.Set(torsoX - 2, torsoTop - 1, Palette.Grey[2]); // antenna
                c.Set(torsoX - 2, torsoTop - 2, Palette.Red[2]);
                break;
            case CharacterExtra.ShoulderPads:
                DrawShoulderPad(c, look, torsoX + 1, torsoTop - 1);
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
                c.FillRect(torsoX - 1, torsoTop - 1, look.Torso.Width + 1, 2, Palette.Red[2]);
                break;
            }
            case CharacterExtra.CoatTail:
            {
                int top = torsoTop + look.Torso.Height - 2;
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
