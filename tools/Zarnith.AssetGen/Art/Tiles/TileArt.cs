/*
 * Paints a 40-tile set and adds it to a sprite sheet under names built from the tile index. AddTo
 * fills an array slot by slot from several painters, then registers the whole array in one loop,
 * so each slot must be filled first. Ground makes the terrain from a surface function, Platform
 * and the block methods make solid pieces, Deco and the Hanging methods make ornaments, and the
 * Wall methods make backgrounds. Variation comes from hashes of tile-local coordinates and fixed
 * seeds, so it doesn't depend on where a tile is placed.
 */
using Zarnith.AssetGen.Art.Core;
using static Zarnith.AssetGen.Art.Core.Palette;
using static Zarnith.AssetGen.Art.Core.Templates;

namespace Zarnith.AssetGen.Art.Tiles;

/// <summary>
/// The 8-column tileset: grass-topped ground with slopes, fills, platforms, blocks, decorations and dark
/// background walls. Tile index = row * 8 + column; sprites are named tile_INDEX.
/// </summary>
internal static class TileArt
{
    /// <summary>
    /// Many painters use literal coordinates such as 7, 14 and 15, so changing this constant alone
    /// would not rescale the artwork.
    /// </summary>
    public const int Size = 16;

    [Flags]
    private enum Edge { None = 0, Left = 1, Right = 2, Top = 4, Bottom = 8 }

    public static void AddTo(SpriteSheet sheet)
    {
        var tiles = new Canvas[40];
        // Row 0: grass tops and slopes.
        tiles[0] = Ground(_ => 0f, Edge.Top | Edge.Left, 1);
        tiles[1] = Ground(_ => 0f, Edge.Top, 2);
        tiles[2] = Ground(_ => 0f, Edge.Top | Edge.Right, 3);
        tiles[3] = Ground(_ => 0f, Edge.Top | Edge.Left | Edge.Right, 4);
        // Surface functions return a pixel row counted from the top, so 15 - x climbs to the right
        // and x falls to the right.
        tiles[4] = Ground(x => 15 - x, Edge.Top, 5);
        tiles[5] = Ground(x => x, Edge.Top, 6);
        // Tiles 6 and 7 form one gentle climb across two tiles. Tile 6 ends at row 8 in column 15
        // and tile 7 starts at row 8 in column 0, so the two must stay in step. Column 0 of tile 6
        // rounds to row 16 and is left empty.
        tiles[6] = Ground(x => 15.5f - x / 2f, Edge.Top, 7);
        tiles[7] = Ground(x => 7.5f - x / 2f, Edge.Top, 8);
        // Row 1: fills.
        tiles[8] = Ground(_ => -99f, Edge.Left, 9);
        tiles[9] = Ground(_ => -99f, Edge.None, 10);
        tiles[10] = Ground(_ => -99f, Edge.Right, 11);
        tiles[11] = Ground(_ => -99f, Edge.Left | Edge.Right, 12);
        tiles[12] = Ground(_ => -99f, Edge.None, 13);
        // Tiles 13 and 14 are the matching gentle descent: 13 ends at row 8 and 14 starts there.
        tiles[13] = Ground(x => x / 2f, Edge.Top, 14);
        tiles[14] = Ground(x => 8f + x / 2f, Edge.Top, 15);
        tiles[15] = Ground(_ => -99f, Edge.Bottom, 16);
        // Row 2: floating platforms and blocks.
        tiles[16] = Platform(left: true, right: false);
        tiles[17] = Platform(left: false, right: false);
        tiles[18] = Platform(left: false, right: true);
        tiles[19] = Platform(left: true, right: true);
        tiles[20] = StoneBlock(31u, variant: false);
        tiles[21] = StoneBlock(32u, variant: true);
        tiles[22] = MetalBlock();
        tiles[23] = Crate();
        // Row 3: decorations.
        for (int i = 0; i < 8; i++) tiles[24 + i] = Decorations[i];
        // Row 4: background walls.
        tiles[32] = WallDirt();
        tiles[33] = WallStone();
        tiles[34] = WallMetal();
        tiles[35] = WallWindow();
        tiles[36] = WallPipe();
        tiles[37] = WallBrick();
        tiles[38] = WallGrate();
        tiles[39] = WallBeam();

        // Pivot (0, 0) is the bottom-left corner, so a tile extends up and right from its
        // position.
        for (int i = 0; i < tiles.Length; i++) sheet.Add($"tile_{i}", tiles[i], 0f, 0f);
    }

    /// <summary>
    /// Soil below a surface line (pixel row per column; -99 = no surface, soil to the top): a bright grass lip,
    /// darker turf with drips, then textured dirt. Edges get a dark rim so blocks read against the sky.
    /// </summary>
    private static Canvas Ground(Func<int, float> surface, Edge edges, uint seed)
    {
        var c = new Canvas(Size, Size);
        for (int x = 0; x < Size; x++)
        {
            float top = surface(x);
            // The threshold separates real surface rows from the -99 marker. For a fill tile the
            // grass branch is skipped, and seed has no effect because DirtAt uses its own
            // constants.
            bool grassy = top > -50f;
            int drip = (int)(Rng.Hash(x, 0, seed) % 3);
            for (int y = 0; y < Size; y++)
            {
                // Depth below the surface in whole pixels, with 0 for the first solid row. A
                // fractional surface rounds down the picture: 7.5 starts at row 8, while 7 stays
                // at row 7.
                float d = y - MathF.Ceiling(top - 0.01f);
                if (grassy && d < 0) continue;
                Rgba col = DirtAt(x, y);
                if (grassy)
                {
                    // The first matching band wins. With drip 2, depth 0 is the lip, 1-2 turf, 3-5
                    // darker turf and 6 a shadow line, with plain dirt from 7 on; with drip 0 the
                    // shadow is already at 4.
                    if (d < 1) col = Green[3];
                    else if (d < 3) col = Green[2];
                    else if (d < 4 + drip) col = Green[1];
                    else if (d < 5 + drip) col = Brown[0];
                }
                c.Set(x, y, col);
            }
        }
        // Rims follow the fill because Rim picks its colour from the pixels already there.
        if ((edges & Edge.Left) != 0) Rim(c, vertical: true, at: 0);
        if ((edges & Edge.Right) != 0) Rim(c, vertical: true, at: Size - 1);
        if ((edges & Edge.Bottom) != 0)
        {
            for (int x = 0; x < Size; x++)
            {
                // These writes do not test for opacity, so this edge suits full tiles such as tile
                // 15; on a slope it would ink empty columns as well. Coming after the side rims,
                // it also owns the bottom corners.
                c.Set(x, Size - 1, Ink);
                c.Set(x, Size - 2, Brown[0]);
                if (Rng.Hash(x, 1, 99) % 4 == 0) c.Set(x, Size - 3, Brown[0]);
            }
        }
        if ((edges & Edge.Top) != 0)
        {
            // Grass blades poking above the lip on flat tops.
            for (int x = 0; x < Size; x++)
            {
                float top = surface(x);
                if (top >= 1f || Rng.Hash(x, 3, seed) % 3 != 0) continue;
                c.Set(x, (int)MathF.Ceiling(top - 0.01f) - 1, Green[3]);
            }
        }
        return c;
    }

    /// <summary>Dirt with darker clods and a few lighter pebbles; tiles seamlessly (hash of the tile-local cell).</summary>
    private static Rgba DirtAt(int x, int y)
    {
        // Halving the coordinates gives each 2x2 cell one hash, which makes clods, while the
        // second hash works per pixel. The pebble test comes first, so a pebble can sit on a clod.
        uint h = Rng.Hash(x / 2, y / 2, 7);
        uint p = Rng.Hash(x, y, 13);
        if (p % 29 == 0) return Brown[2];
        if (h % 7 == 0) return Brown[0];
        return Brown[1];
    }

    private static void Rim(Canvas c, bool vertical, int at)
    {
        for (int i = 0; i < Size; i++)
        {
            if (!vertical) continue;
            // Empty pixels are skipped, so on a sloping tile the rim follows only the solid part
            // of the column.
            if (c.IsOpaque(at, i))
            {
                bool grass = c[at, i] == Green[3] || c[at, i] == Green[2] || c[at, i] == Green[1];
                c.Set(at, i, grass ? Green[0] : Ink);
                int inner = at == 0 ? 1 : at - 1;
                // Only plain dirt beside the rim is darkened, which softens the step from ink to
                // soil. Pebbles and turf in that column keep their colour.
                if (!grass && c.IsOpaque(inner, i) && c[inner, i] == Brown[1]) c.Set(inner, i, Brown[0]);
            }
        }
    }

    /// <summary>A floating slab: grass lip on top, layered stone underneath with a rounded dark belly.</summary>
    private static Canvas Platform(bool left, bool right)
    {
        var c = new Canvas(Size, Size);
        for (int y = 0; y < 12; y++)
            for (int x = 0; x < Size; x++)
            {
                // Rows 8 to 11 step in by 1 to 4 pixels, which rounds the belly at the open ends
                // only. A middle piece has neither flag and keeps full rows, so it joins its
                // neighbours.
                int inset = y < 8 ? 0 : y - 7;
                if (left && x < inset) continue;
                if (right && x > Size - 1 - inset) continue;
                if (left && y == 0 && x == 0 || right && y == 0 && x == Size - 1) continue;
                // The joint term shifts with y / 3, putting joints at columns 6 and 14 in rows 6
                // and 7. It repeats every 8 pixels, so the stonework continues across tiles. From
                // row 8 the joint and base colours are equal and no joint shows.
                Rgba col = y == 0 ? Green[3] : y < 3 ? Green[2] : y == 3 ? Green[1]
                    : y == 4 ? Grey[0] : (x + (y / 3) * 5) % 8 == 0 ? Grey[1] : y < 8 ? Grey[2] : Grey[1];
                // This overrides the row's colours with a highlight, broken at columns 5 and 13.
                if (y == 5 && (x + 3) % 8 != 0) col = Grey[3];
                if (y == 11) col = Grey[0];
                c.Set(x, y, col);
            }
        // Hanging moss under the slab.
        for (int x = 0; x < Size; x++)
            if (Rng.Hash(x, 5, 3) % 5 == 0 && c.IsOpaque(x, 11)) c.FillRect(x, 12, 1, 1 + (int)(Rng.Hash(x, 6, 3) % 3), Green[1]);
        if (left) c.VLine(0, 1, 7, Green[0]);
        if (right) c.VLine(Size - 1, 1, 7, Green[0]);
        c.Outline(Ink);
        return Clip(c);
    }

    private static Canvas StoneBlock(uint seed, bool variant)
    {
        var c = new Canvas(Size, Size);
        c.FillRect(0, 0, Size, Size, Grey[2]);
        if (variant)
        {
            // Four smaller bricks.
            c.HLine(0, 15, 7, Grey[1]); c.HLine(0, 15, 8, Grey[0]);
            // The lower course has joints at 4 and 12 against 8 above. Its outer pieces meet those
            // of the next tile to form one brick across the border.
            c.VLine(8, 0, 7, Grey[1]); c.VLine(4, 8, 15, Grey[1]); c.VLine(12, 8, 15, Grey[1]);
            c.HLine(1, 7, 0, Grey[3]); c.HLine(9, 15, 0, Grey[3]); c.HLine(0, 3, 9, Grey[3]); c.HLine(5, 11, 9, Grey[3]); c.HLine(13, 15, 9, Grey[3]);
        }
        else
        {
            c.FillRect(1, 1, 14, 14, Grey[2]);
            // Light top and left edges against dark bottom and right ones make a raised bevel. The
            // dark lines start at 1, so the light edges keep their far corners.
            c.HLine(0, 15, 0, Grey[3]); c.VLine(0, 0, 15, Grey[3]);
            c.HLine(1, 15, 15, Grey[0]); c.VLine(15, 1, 15, Grey[0]);
            c.HLine(1, 14, 14, Grey[1]); c.VLine(14, 1, 14, Grey[1]);
        }
        var rng = new Rng(seed);
        // Each speck draws x and then y from the same generator, so adding or reordering draws
        // moves the later specks. The range stays clear of the outermost pixels.
        for (int i = 0; i < 6; i++) c.Set(rng.Range(2, 14), rng.Range(2, 14), i % 2 == 0 ? Grey[1] : Grey[3]);
        c.Line(3, 4, 5, 6, Grey[1]);
        return c;
    }

    private static Canvas MetalBlock()
    {
        var c = new Canvas(Size, Size);
        c.FillRect(0, 0, Size, Size, Blue[0]);
        c.FillRect(1, 1, 14, 14, Grey[2]);
        c.HLine(1, 14, 1, Grey[4]); c.VLine(1, 1, 14, Grey[3]);
        c.HLine(1, 14, 14, Grey[1]); c.VLine(14, 1, 14, Grey[1]);
        for (int i = 3; i < 13; i += 3) c.Line(i, 12, i + 3, 4, Grey[3]);
        // Rivets follow the slanted streaks because two streaks start on (3, 12) and (12, 12) and
        // would cover them. The dark pixel down and right of each gives it a shadow.
        foreach (var (x, y) in new[] { (3, 3), (12, 3), (3, 12), (12, 12) })
        {
            c.Set(x, y, Grey[4]); c.Set(x + 1, y + 1, Grey[0]);
        }
        return c;
    }

    private static Canvas Crate()
    {
        var c = new Canvas(Size, Size);
        c.FillRect(0, 0, Size, Size, Brown[0]);
        c.FillRect(1, 1, 14, 14, Brown[2]);
        for (int y = 3; y < 14; y += 3) c.HLine(2, 13, y, Brown[1]);
        // Paint order sets the depth: braces cover the slats, the frame follows, its lower and
        // right sides are shaded, and the nails go last on the brace ends.
        c.Line(2, 2, 13, 13, Brown[3], 2); c.Line(13, 2, 2, 13, Brown[3], 2);
        c.StrokeRect(1, 1, 14, 14, Brown[3]);
        c.HLine(1, 14, 14, Brown[1]); c.VLine(14, 1, 14, Brown[1]);
        foreach (var (x, y) in new[] { (2, 2), (13, 2), (2, 13), (13, 13) }) c.Set(x, y, Grey[3]);
        return c;
    }

    /// <summary>
    /// These canvases are built once, when the type is initialised, and the same instances go to
    /// the sheet whenever AddTo runs, so they should not be painted on afterwards.
    /// </summary>
    private static readonly Canvas[] Decorations =
    [
        Deco(Map(
            "...L..L..",
            ".L.lL.l.L",
            ".lLlNlLl.",
            "NlNlNlNlN")),
        Deco(Map(
            ".ppp.",
            "ppyp.",
            ".ppp.",
            "..N..",
            ".lN..",
            "..Nl.",
            "..N..")),
        Deco(Map(
            "...gGGg...",
            ".ggGGGggd.",
            "gGGgggggdd",
            "ddddddddkk")),
        Deco(Map(
            "...LllL.....",
            "..LlllllL...",
            ".LllNlllllL.",
            "LlllllNlllll",
            "NlNlllllNlNl",
            "NNNNNNNNNNNN")),
        Deco(Map(
            "ssssssssss",
            "sBBccBBccs",
            "scccccccBs",
            "sssssssss.",
            "....cB....",
            "....cB....",
            "....cB....",
            "....cB....")),
        Deco(Map(
            ".kkkk.",
            "kyWWyk",
            "kyWyyk",
            ".kkkk.",
            "..gd..",
            "..gd..",
            "..gd..",
            "..gd..",
            "..gd..",
            "..gd..",
            ".gggd.",
            "ddddkk")),
        HangingChain(),
        HangingVine(),
    ];

    /// <summary>Outlined decoration standing on the bottom edge of the tile, centred.</summary>
    private static Canvas Deco(PixelMap map)
    {
        var c = new Canvas(Size, Size);
        // Integer division puts an odd spare pixel on the right: a 9-wide map gets 3 empty columns
        // on the left and 4 on the right.
        c.Draw(map, (Size - map.Width) / 2, Size - map.Height);
        // The spare row takes the outline beneath the base, and the crop removes it again, so the
        // decoration meets the ground without an ink line.
        var outlined = new Canvas(Size, Size + 1);
        outlined.Blit(c, 0, 0);
        outlined.Outline(Ink);
        return outlined.Crop(0, 0, Size, Size);
    }

    private static Canvas HangingChain()
    {
        var c = new Canvas(Size, Size);
        for (int y = 0; y < 14; y += 3)
        {
            // Links alternate every three rows, lighter ones with a dark middle at 0, 6 and 12.
            // The hook is drawn afterwards and covers the lower two rows of the last link.
            bool side = y / 3 % 2 == 0;
            if (side) { c.FillRect(7, y, 2, 3, Grey[3]); c.Set(7, y + 1, Grey[1]); c.Set(8, y + 1, Grey[1]); }
            else { c.FillRect(7, y, 2, 3, Grey[2]); }
        }
        c.FillRect(6, 13, 4, 2, Grey[2]);
        c.Set(6, 15, Grey[2]); c.Set(9, 15, Grey[2]);
        return c;
    }

    private static Canvas HangingVine()
    {
        var c = new Canvas(Size, Size);
        for (int y = 0; y < Size; y++)
        {
            // The sine makes the stem sway between columns 6 and 8. Leaves reach two pixels
            // further, so they stay well inside the tile.
            int x = 7 + (int)MathF.Round(MathF.Sin(y * 0.6f) * 1.5f);
            c.Set(x, y, Green[1]);
            // Leaf rows start at 1, so y - 1 stays on the canvas.
            if (y % 4 == 1) { c.Set(x + 1, y, Green[2]); c.Set(x + 2, y - 1, Green[3]); }
            if (y % 4 == 3) { c.Set(x - 1, y, Green[2]); c.Set(x - 2, y - 1, Green[2]); }
        }
        // The stem is at column 8 in the last row, so this recolours the pixel of its left leaf
        // and has to come after the loop.
        c.Set(7, 15, Pink);
        return c;
    }

    // Background walls: darker ramps, seamless, no outline (they sit behind the play space).
    private static Canvas WallDirt()
    {
        var c = new Canvas(Size, Size);
        // The ink test takes precedence over the lighter speck when both hashes match.
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                c.Set(x, y, Rng.Hash(x, y, 101) % 9 == 0 ? Ink : Rng.Hash(x, y, 102) % 23 == 0 ? Brown[1] : Brown[0]);
        return c;
    }

    private static Canvas WallStone()
    {
        var c = new Canvas(Size, Size);
        c.Clear(Grey[1]);
        c.HLine(0, 15, 7, Grey[0]); c.HLine(0, 15, 15, Grey[0]);
        c.VLine(5, 0, 7, Grey[0]); c.VLine(13, 8, 15, Grey[0]);
        // Highlights on the top row of each course stop at the joints in columns 5 and 13, so they
        // must move together with those joints.
        c.HLine(0, 4, 0, Grey[2]); c.HLine(6, 15, 0, Grey[2]); c.HLine(0, 12, 8, Grey[2]); c.HLine(14, 15, 8, Grey[2]);
        return c;
    }

    private static Canvas WallMetal()
    {
        var c = new Canvas(Size, Size);
        c.Clear(Blue[0]);
        c.StrokeRect(0, 0, Size, Size, Grey[0]);
        c.HLine(1, 14, 1, Grey[1]);
        foreach (var (x, y) in new[] { (2, 3), (13, 3), (2, 12), (13, 12) }) c.Set(x, y, Grey[2]);
        c.HLine(3, 12, 8, Grey[0]);
        return c;
    }

    private static Canvas WallWindow()
    {
        // Starts from a fresh stone wall, so the window matches its surroundings and follows
        // changes made to WallStone.
        var c = WallStone();
        c.FillRect(3, 2, 10, 11, Grey[0]);
        c.FillRect(4, 3, 8, 9, Blue[0]);
        c.VerticalRamp(4, 3, 8, 9, [Blue[1], Blue[0]]);
        // The glazing bars come after the ramp, which would otherwise paint over them.
        c.VLine(7, 3, 11, Grey[0]); c.HLine(4, 11, 7, Grey[0]);
        c.Set(5, 4, Blue[2]); c.Set(9, 4, Blue[2]);
        c.HLine(2, 13, 13, Grey[2]);
        return c;
    }

    private static Canvas WallPipe()
    {
        var c = WallMetal();
        // The pipe runs the full height, so stacked tiles form one continuous pipe. The collar
        // comes last and is one pixel wider on each side.
        c.FillRect(5, 0, 6, Size, Grey[1]);
        c.VLine(6, 0, 15, Grey[2]); c.VLine(10, 0, 15, Grey[0]);
        c.FillRect(4, 6, 8, 3, Grey[2]); c.HLine(4, 11, 6, Grey[3]); c.HLine(4, 11, 8, Grey[0]);
        return c;
    }

    private static Canvas WallBrick()
    {
        var c = new Canvas(Size, Size);
        c.Clear(Red[0]);
        for (int row = 0; row < 4; row++)
        {
            int y = row * 4;
            c.HLine(0, 15, y + 3, Ink);
            // Odd courses shift by half the 8-pixel brick length: joints fall at 0 and 8, then at
            // 4 and 12. Both repeat within 16 pixels, so the wall tiles sideways, and four 4-pixel
            // courses make it tile vertically.
            int offset = row % 2 == 0 ? 0 : 4;
            for (int x = offset; x < Size; x += 8) c.VLine(x, y, y + 2, Ink);
            for (int x = offset + 1; x < Size; x += 8) c.Set(x, y, Red[1]);
        }
        return c;
    }

    private static Canvas WallGrate()
    {
        var c = new Canvas(Size, Size);
        c.Clear(Ink);
        for (int i = 0; i < Size; i += 4)
        {
            c.VLine(i, 0, 15, Grey[1]);
            c.HLine(0, 15, i, Grey[1]);
            // Only crossings on the diagonal get a bright pixel, one for each pass.
            c.Set(i, i, Grey[2]);
        }
        return c;
    }

    private static Canvas WallBeam()
    {
        var c = new Canvas(Size, Size);
        c.Clear(Grey[0]);
        c.FillRect(0, 5, Size, 6, Red[0]);
        c.HLine(0, 15, 5, Red[1]); c.HLine(0, 15, 10, Ink);
        // The struts stop at rows 11 and 4, just outside the beam on rows 5 to 10. Their outer
        // ends lie in the tile corners, where they meet those of neighbouring tiles.
        c.Line(0, 15, 7, 11, Grey[1]); c.Line(8, 11, 15, 15, Grey[1]);
        c.Line(0, 0, 7, 4, Grey[1]); c.Line(8, 4, 15, 0, Grey[1]);
        c.Set(3, 7, Grey[2]); c.Set(12, 7, Grey[2]);
        return c;
    }

    /// <summary>
    /// Takes the 16x16 area from the top-left, so Platform returns a canvas of tile size.
    /// </summary>
    private static Canvas Clip(Canvas c) => c.Crop(0, 0, Size, Size);
}
