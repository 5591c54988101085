/*
 * Paints the interface sprites pixel by pixel and registers them by name on a SpriteSheet. AddTo
 * is the entry point: it calls a builder per widget, hands the sheet to IconArt and TouchControls,
 * and adds the logo last. Builders keep no state; they return canvases, except that TouchControls
 * and AddTouchButton add their sprites themselves. The four-number arrays are 9-slice borders and
 * must stay in step with the frame widths the builders draw.
 */
using Zarnith.AssetGen.Art.Core;
using Zarnith.AssetGen.Art.Items;
using static Zarnith.AssetGen.Art.Core.Palette;

namespace Zarnith.AssetGen.Art.Ui;

/// <summary>Widgets (mostly 9-slice), icons, touch controls and the title logo of the "ui" sheet.</summary>
internal static class UiArt
{
    public static void AddTo(SpriteSheet sheet)
    {
        // Panel's frame is 4 pixels thick, so borders of 6 keep the frame and 2 pixels of fill
        // unstretched, leaving a 12x12 centre to stretch.
        sheet.Add("ui_panel", Panel(Grey[0], Grey[2], Grey[3]), 0.5f, 0.5f, [6, 6, 6, 6]);
        sheet.Add("ui_panel_dark", Panel(Ink, Grey[1], Grey[2]), 0.5f, 0.5f, [6, 6, 6, 6]);
        // The three states share canvas size and borders, so swapping them never moves the layout.
        // Hover takes each blue one step up the ramp; pressed takes fill and light one step down.
        sheet.Add("ui_button", Button(Blue[1], Blue[2], Blue[0], pressed: false), 0.5f, 0.5f, [5, 5, 5, 6]);
        sheet.Add("ui_button_hover", Button(Blue[2], Blue[3], Blue[1], pressed: false), 0.5f, 0.5f, [5, 5, 5, 6]);
        sheet.Add("ui_button_pressed", Button(Blue[0], Blue[1], Blue[0], pressed: true), 0.5f, 0.5f, [5, 5, 5, 6]);
        sheet.Add("ui_input", Input(), 0.5f, 0.5f, [4, 4, 4, 4]);
        sheet.Add("ui_slider_bg", Bar(32, 8, Ink, Grey[0], Grey[1]), 0.5f, 0.5f, [3, 3, 3, 3]);
        sheet.Add("ui_slider_fill", Bar(32, 8, Blue[0], Blue[2], Blue[3]), 0.5f, 0.5f, [3, 3, 3, 3]);
        sheet.Add("ui_slider_handle", SliderHandle(), 0.5f, 0.5f);
        sheet.Add("ui_toggle_off", Toggle(on: false), 0.5f, 0.5f);
        sheet.Add("ui_toggle_on", Toggle(on: true), 0.5f, 0.5f);
        // Passing Grey[0] as both fill and light hides Bar's highlight line, so this track looks
        // flat, unlike the slider's.
        sheet.Add("ui_bar_bg", Bar(32, 8, Ink, Grey[0], Grey[0]), 0.5f, 0.5f, [2, 2, 2, 2]);
        sheet.Add("ui_bar_fill", WhiteFill(), 0.5f, 0.5f, [2, 2, 2, 2]);
        sheet.Add("ui_row", Row(), 0.5f, 0.5f, [4, 4, 4, 4]);
        sheet.AddAnimation("ui_loading_spinner", Spinner(), 12, loop: true);
        IconArt.AddTo(sheet);
        TouchControls(sheet);
        sheet.Add("logo", Logo(), 0.5f, 0.5f);
    }

    /// <summary>Ink edge, bevelled border (light top-left, dark bottom-right), flat fill.</summary>
    private static Canvas Panel(Rgba fill, Rgba border, Rgba light)
    {
        // Painted from the outside in; each smaller shape leaves a rim of the one before: 1 pixel
        // of ink, 2 of border, 1 of ink, then the 16x16 fill.
        var c = new Canvas(24, 24);
        c.FillRoundRect(0, 0, 24, 24, 3, Ink);
        c.FillRoundRect(1, 1, 22, 22, 2, border);
        c.HLine(3, 20, 1, light);
        c.FillRoundRect(3, 3, 18, 18, 1, Ink);
        c.FillRect(4, 4, 16, 16, fill);
        return c;
    }

    /// <summary>
    /// Raised, the fill covers rows 1 to 10 and leaves rows 11 to 14 as a shaded lip. Pressed,
    /// everything starts one row lower and the lip is painted in the fill colour, so shade goes
    /// unused and the face seems to sink.
    /// </summary>
    private static Canvas Button(Rgba fill, Rgba light, Rgba shade, bool pressed)
    {
        var c = new Canvas(24, 16);
        int top = pressed ? 1 : 0;
        c.FillRoundRect(0, top, 24, 16 - top, 2, Ink);
        c.FillRoundRect(1, top + 1, 22, 14 - top, 1, pressed ? fill : shade);
        c.FillRect(2, top + 1, 20, pressed ? 12 : 10, fill);
        c.HLine(2, 21, top + 1, light);
        c.Set(2, top + 2, light);
        return c;
    }

    /// <summary>
    /// The ink line along the top of the fill acts as an inner shadow, which makes the field look
    /// sunken.
    /// </summary>
    private static Canvas Input()
    {
        var c = new Canvas(16, 16);
        c.FillRoundRect(0, 0, 16, 16, 2, Grey[2]);
        c.FillRect(1, 1, 14, 14, Ink);
        c.FillRect(2, 2, 12, 12, Grey[0]);
        c.HLine(2, 13, 2, Ink);
        return c;
    }

    private static Canvas Bar(int w, int h, Rgba edge, Rgba fill, Rgba light)
    {
        var c = new Canvas(w, h);
        c.FillRoundRect(0, 0, w, h, 2, edge);
        c.FillRect(1, 1, w - 2, h - 2, fill);
        c.HLine(2, w - 3, 1, light);
        return c;
    }

    /// <summary>White with a faint lower shade so a tinted bar still looks rounded.</summary>
    private static Canvas WhiteFill()
    {
        var c = new Canvas(32, 8);
        c.FillRoundRect(0, 0, 32, 8, 1, White);
        c.HLine(1, 30, 6, Grey[4]);
        c.HLine(1, 30, 7, Grey[3]);
        return c;
    }

    private static Canvas SliderHandle()
    {
        var c = new Canvas(12, 16);
        c.FillRoundRect(0, 0, 12, 16, 2, Ink);
        c.FillRoundRect(1, 1, 10, 14, 1, Grey[3]);
        c.FillRect(2, 2, 8, 10, Grey[4]);
        for (int y = 5; y < 11; y += 2) c.HLine(4, 7, y, Grey[2]);
        return c;
    }

    /// <summary>
    /// The knob centres 8.5 and 23.5 mirror each other about x = 16, so both states keep the same
    /// margin. The small highlight shows only when off, because when on it is white on white.
    /// </summary>
    private static Canvas Toggle(bool on)
    {
        var c = new Canvas(32, 16);
        c.FillRoundRect(0, 0, 32, 16, 7, Ink);
        c.FillRoundRect(1, 1, 30, 14, 6, on ? Green[1] : Grey[1]);
        c.HLine(6, 25, 2, on ? Green[2] : Grey[2]);
        float knob = on ? 23.5f : 8.5f;
        c.FillCircle(knob, 8, 6.5f, Ink);
        c.FillCircle(knob, 8, 5.5f, on ? White : Grey[3]);
        c.FillCircle(knob - 1, 6.5f, 2.5f, on ? White : Grey[4]);
        return c;
    }

    private static Canvas Row()
    {
        var c = new Canvas(16, 16);
        c.FillRoundRect(0, 0, 16, 16, 2, Ink.WithAlpha(170));
        c.FillRect(1, 1, 14, 14, Grey[0].WithAlpha(170));
        c.HLine(2, 13, 1, Grey[1].WithAlpha(200));
        return c;
    }

    /// <summary>
    /// Eight dots sit on a circle, dot 0 at the top and the rest clockwise. Age counts how many
    /// frames ago the bright head passed a dot; adding 8 keeps the remainder from going negative.
    /// In frame 3, dot 3 is white, dot 2 yellow, dot 1 orange and the others grey. With as many
    /// frames as dots, frame 7 leads back into frame 0 without a jump.
    /// </summary>
    private static List<Canvas> Spinner()
    {
        var frames = new List<Canvas>();
        for (int f = 0; f < 8; f++)
        {
            var c = new Canvas(32, 32);
            for (int d = 0; d < 8; d++)
            {
                float a = d / 8f * MathF.Tau - MathF.PI / 2;
                int age = (f - d + 8) % 8;
                Rgba col = age == 0 ? White : age == 1 ? Yellow : age == 2 ? Orange : Grey[2];
                float r = age == 0 ? 3.2f : age <= 2 ? 2.6f : 2f;
                c.FillCircle(16 + MathF.Cos(a) * 11, 16 + MathF.Sin(a) * 11, r, col);
            }
            c.Outline(Ink);
            frames.Add(c);
        }
        return frames;
    }

    private static void TouchControls(SpriteSheet sheet)
    {
        var stickBase = new Canvas(64, 64);
        stickBase.FillCircle(32, 32, 31, Ink.WithAlpha(110));
        stickBase.Ring(32, 32, 28, 31, White.WithAlpha(150));
        foreach (var (dx, dy) in new[] { (0, -1), (0, 1), (-1, 0), (1, 0) })
            stickBase.FillCircle(32 + dx * 22, 32 + dy * 22, 2, White.WithAlpha(150));
        sheet.Add("touch_stick_base", stickBase, 0.5f, 0.5f);

        // Drawn on the same 64x64 canvas as the base, so the two line up when centred at one
        // scale. The lighter disc sits a pixel higher, which leaves a darker crescent below.
        var knob = new Canvas(64, 64);
        knob.FillCircle(32, 32, 18, Ink);
        knob.FillCircle(32, 32, 17, Grey[3]);
        knob.FillCircle(32, 31, 15, Grey[4]);
        knob.FillCircle(28, 27, 5, White);
        sheet.Add("touch_stick_knob", knob, 0.5f, 0.5f);

        var arrowUp = Templates.Map(
            "....W....",
            "...WWW...",
            "..WWWWW..",
            ".WWWWWWW.",
            "WWWWWWWWW",
            "...WWW...",
            "...WWW...",
            "...WWW...");
        var listIcon = Templates.Map(
            "W.WWWWWW",
            "........",
            "W.WWWWWW",
            "........",
            "W.WWWWWW",
            "........",
            "W.WWWWWW");
        var menuIcon = Templates.Map(
            "WWWWWWWW",
            "........",
            "........",
            "WWWWWWWW",
            "........",
            "........",
            "WWWWWWWW");
        AddTouchButton(sheet, "touch_jump", arrowUp.ToCanvas(), 3, Green);
        AddTouchButton(sheet, "touch_grenade", IconArt.Find("icon_grenade").ToCanvas(), 3, Green);
        AddTouchButton(sheet, "touch_melee", Templates.Map(
            "........W.",
            ".......WWW",
            "......WWW.",
            ".....WWW..",
            "....WWW...",
            ".y.WWW....",
            "..yWW.....",
            "..Fy......",
            ".F..y.....",
            "F.........").ToCanvas(), 3, Red[..4]);
        AddTouchButton(sheet, "touch_scoreboard", listIcon.ToCanvas(), 3, Blue);
        AddTouchButton(sheet, "touch_menu", menuIcon.ToCanvas(), 3, Grey[..4]);
        AddTouchButton(sheet, "touch_emote", Templates.Map(
            "..yyyyy..",
            ".yyyyyyy.",
            "yyoyyyoyy",
            "yyyyyyyyy",
            "yoyyyyyoy",
            "yyoooooyy",
            ".yyyyyyy.",
            "..yyyyy..").ToCanvas(), 3, Purple);
    }

    /// <summary>Translucent round button with a coloured rim and an enlarged outlined glyph.</summary>
    private static void AddTouchButton(SpriteSheet sheet, string name, Canvas glyph, int scale, Rgba[] ramp)
    {
        // Ramp entries 1 to 3 are read, so a ramp needs at least four colours.
        var c = new Canvas(64, 64);
        c.FillCircle(32, 32, 31, Ink.WithAlpha(140));
        c.FillCircle(32, 32, 28, ramp[1].WithAlpha(170));
        c.Ring(32, 32, 28, 31, ramp[2].WithAlpha(230));
        c.Ring(32, 32, 24, 25, ramp[3].WithAlpha(90));
        // Scaling comes before outlining so the outline stays one pixel wide, and the 2 extra
        // pixels each way give it room. The 9x8 arrow at scale 3 becomes 27x24, then 29x26, and
        // lands at (18, 19).
        var big = glyph.Scaled(scale);
        var outlined = new Canvas(big.Width + 2, big.Height + 2);
        outlined.Blit(big, 1, 1);
        outlined.Outline(Ink);
        c.Blit(outlined, 32 - outlined.Width / 2, 32 - outlined.Height / 2);
        sheet.Add(name, c, 0.5f, 0.5f);
    }

    /// <summary>"ZARNITH" in chunky letters: hot gradient face, dark extruded depth, ink outline.</summary>
    private static Canvas Logo()
    {
        // Each letter needs a glyph in PixelFont, whose dictionary lookup throws for a missing
        // one.
        const string title = "ZARNITH";
        const int scale = 4;
        // Seven letters of 5 + 1 columns at scale 4, less the last gap, give 168 - 4 = 164 pixels.
        int textW = PixelFont.Measure(title, scale);
        var face = new Canvas(textW, PixelFont.GlyphHeight * scale);
        // White serves only as a mask here: the loop below tests opacity and picks its own
        // colours.
        PixelFont.Draw(face, title, 0, 0, scale, White);
        var c = new Canvas(textW + 4, face.Height + 12);
        // Extrusion first, face on top.
        var depth = face.Clone();
        depth.Recolor(_ => Red[0]);
        // Integer division makes the depth slant one pixel right for every two down: d = 4 shifts
        // by (2, 4), d = 1 by (0, 1).
        for (int d = 4; d >= 1; d--) c.Blit(depth, 2 + d / 2, 2 + d);
        Rgba[] ramp = [White, Yellow, Yellow, Orange, Red[2], Red[2], Red[1]];
        for (int y = 0; y < face.Height; y++)
            for (int x = 0; x < face.Width; x++)
                if (face.IsOpaque(x, y))
                {
                    // Maps the row to a position on the ramp and dithers between its two
                    // neighbours. Row 12 of 28 gives t = 2.67, so yellow mixes with orange at
                    // 0.67. The last row gives t = 6, and the Min holds i at 5 so that ramp[i + 1]
                    // stays in range.
                    float t = y / (float)(face.Height - 1) * (ramp.Length - 1);
                    int i = Math.Min((int)t, ramp.Length - 2);
                    c.Set(2 + x, 2 + y, Canvas.Dither(x, y, t - i) ? ramp[i + 1] : ramp[i]);
                }
        c.Outline(Ink, corners: true);
        var framed = new Canvas(c.Width + 2, c.Height);
        framed.Blit(c, 1, 0);
        return framed;
    }
}
