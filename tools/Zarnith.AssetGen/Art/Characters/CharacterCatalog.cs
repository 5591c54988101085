/*
 * Builds the fixed list of looks once, when the type is first used. Each builder makes a colour
 * table with Colors, draws head and torso as rows of characters looked up in that table, and
 * passes them on with the leg and head measurements that CharacterPainter lays out. The head rows
 * are used twice, the second time with the Blinking table, so open and closed eyes share one
 * drawing.
 */
using Zarnith.AssetGen.Art.Core;
using static Zarnith.AssetGen.Art.Core.Palette;

namespace Zarnith.AssetGen.Art.Characters;

/// <summary>The four playable characters. Maps face right; the outline is added when a frame is composed.</summary>
internal static class CharacterCatalog
{
    public static IReadOnlyList<CharacterLook> All { get; } = [Rook(), Brick(), Zip(), Hawk()];

    /// <summary>
    /// Keys are case-sensitive: 's' and 'S' are different colours. main must hold at least four
    /// colours and second at least three, or the indexing throws; '.' has no entry.
    /// </summary>
    private static Dictionary<char, Rgba> Colors(Rgba[] main, Rgba[] second, Rgba hair, Rgba hairShade) => new()
    {
        ['o'] = Ink, ['e'] = White, ['p'] = Ink, ['s'] = Skin, ['S'] = SkinShade, ['m'] = Brown[1],
        ['k'] = Grey[0], ['g'] = Grey[2], ['G'] = Grey[3], ['w'] = White, ['y'] = Yellow, ['t'] = Cyan, ['P'] = Pink,
        ['1'] = main[0], ['2'] = main[1], ['3'] = main[2], ['4'] = main[3],
        ['a'] = second[0], ['b'] = second[1], ['c'] = second[2],
        ['h'] = hair, ['H'] = hairShade,
    };

    private static Dictionary<char, Rgba> Blinking(Dictionary<char, Rgba> colors)
    {
        // Works on a copy, so the open-eyed table keeps its colours. Only Rook's head uses 'e' or
        // 'p'; the other heads come out the same with eyes closed.
        var closed = new Dictionary<char, Rgba>(colors) { ['e'] = SkinShade, ['p'] = Ink };
        return closed;
    }

    private static CharacterLook Rook()
    {
        var c = Colors(Blue, Grey[1..4], Brown[1], Brown[0]);
        string[] head =
        [
            "..222222..",
            ".23333332.",
            "2333344332",
            "1111111111",
            ".1sssssss.",
            ".1ssssepp.",
            ".1Sssssss.",
            "..1Sssms..",
        ];
        string[] torso =
        [
            ".12222221.",
            "1223333221",
            "1223443321",
            "1223333321",
            "1122222211",
            "kkkkkyykkk",
        ];
        // The five numbers are leg length, leg width, hip spread, head offset and head overlap. In
        // the default pose the hip is on row 31 - 7 = 24, the torso starts on row 19 and the head
        // on row 11, so HatRow 5 puts the hat edge 32 - 16 = 16 pixels above the frame's bottom.
        return new CharacterLook("rook", new PixelMap(c, head), new PixelMap(c, torso), 7, 3, 2, 1, 0,
            Grey[1], Grey[0], Ink, Blue[1], Blue[0], Skin, Blue, CharacterExtra.Backpack, new PixelMap(Blinking(c), head), HatRow: 5);
    }

    private static CharacterLook Brick()
    {
        var c = Colors(Red[..4], Brown[..3], Brown[1], Brown[0]);
        string[] head =
        [
            ".hhhhhhh.",
            "hhhhhhhhh",
            "hsssssss.",
            "Hssskkkk.",
            "HsssstyP.",
            "HSsssssss",
            ".HbbSmss.",
            ".HbbbbbH.",
        ];
        string[] torso =
        [
            "..12222221....",
            ".1233333332...",
            "12333443333211",
            "12334444333221",
            "12333443333221",
            "12233333332211",
            ".1222222222211",
            ".kkkkkkkyykkk.",
        ];
        // The ramp needs four entries, because both the shoulder pads and the portrait border read
        // Ramp[3].
        return new CharacterLook("brick", new PixelMap(c, head), new PixelMap(c, torso), 6, 4, 3, 2, 1,
            Brown[1], Brown[0], Ink, Red[2], Red[1], Skin, Red[..4], CharacterExtra.ShoulderPads, new PixelMap(Blinking(c), head), HatRow: 3);
    }

    private static CharacterLook Zip()
    {
        var c = Colors(Green, [Red[2], Red[3], Red[4]], Yellow, Orange);
        string[] head =
        [
            "..h.h.h...",
            ".hhhhhhh..",
            "Hhhhhhhhh.",
            "Hhsssssshh",
            "Hkkkkkkkk.",
            "HSssttktt.",
            "HSsssssss.",
            ".Sssssms..",
            "..Ssss....",
        ];
        string[] torso =
        [
            ".bbbbbb.",
            "12333332",
            "12cc3332",
            "12333cc2",
            "1223332.",
            "kkkkkkk.",
        ];
        // An overlap of 1 lays the head's last row over the torso's first; the head is drawn later
        // and wins.
        return new CharacterLook("zip", new PixelMap(c, head), new PixelMap(c, torso), 6, 2, 1, 1, 1,
            Green[0], Ink, Red[2], Green[2], Green[1], Skin, Green, CharacterExtra.Scarf, new PixelMap(Blinking(c), head), HatRow: 4);
    }

    private static CharacterLook Hawk()
    {
        var c = Colors(Purple, Grey[1..4], Purple[1], Purple[0]);
        string[] head =
        [
            "...2222...",
            "..233332..",
            ".23333332.",
            "2233333332",
            "223bbbbbb.",
            "22bkPPPPk.",
            "22bbbbbbb.",
            "122bbbbb..",
            ".122bb....",
        ];
        string[] torso =
        [
            ".2222222.",
            "12333332.",
            "12ab3332.",
            "123ab332.",
            "1233ab32.",
            "12333ab2.",
            "kkkkkkkk.",
            "1222222..",
        ];
        // The coat tail starts two rows above the torso's end and is drawn behind it, so the torso
        // hides part of it.
        return new CharacterLook("hawk", new PixelMap(c, head), new PixelMap(c, torso), 9, 2, 2, 1, 0,
            Grey[2], Grey[1], Ink, Purple[1], Purple[0], Grey[3], Purple, CharacterExtra.CoatTail, new PixelMap(Blinking(c), head), HatRow: 5);
    }
}
