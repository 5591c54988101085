/*
 * Draws the cosmetic hats from character grids and adds them to a sprite sheet. AddTo passes each
 * mapped grid to the private Add, which outlines it and stores it with its pivot at the bottom
 * centre. No frame size is given, so the sprites differ in size with their maps.
 */
using Zarnith.AssetGen.Art.Core;
using static Zarnith.AssetGen.Art.Core.Templates;

namespace Zarnith.AssetGen.Art.Items;

/// <summary>The eight cosmetic hats, pivot at the bottom centre where they sit on a head.</summary>
internal static class HatArt
{
    public static void AddTo(SpriteSheet sheet)
    {
        Add(sheet, "hat_cap", Map(
            "...ffff.....",
            "..fFFFff....",
            ".fFFyFfff...",
            ".fffffffff..",
            ".RRRRRRRRRRR"));
        Add(sheet, "hat_tophat", Map(
            "...kkkkkk...",
            "...kddddk...",
            "...kddddk...",
            "...kddddk...",
            "...kddddk...",
            "...RRRRRR...",
            "..kkkkkkkk..",
            "kkkddddddkkk"));
        Add(sheet, "hat_crown", Map(
            ".y...y...y..",
            "yFy.yFy.yFy.",
            "yFFyFpFyFFy.",
            "yFFFFFFFFFy.",
            "yTFFpFFTFFy.",
            "FFFFFFFFFFF."));
        Add(sheet, "hat_beanie", Map(
            ".....WW.....",
            "....WWWW....",
            "...vvvvvv...",
            "..vVVvvvvv..",
            ".vVvvvvvvvv.",
            ".vvvvvvvvvv.",
            "UWUWUWUWUWU.",
            "UUUUUUUUUUU."));
        Add(sheet, "hat_helmet", Map(
            "....NNNN.....",
            "..NNlllNNN...",
            ".NlLLllllNN..",
            ".NlLllllllN..",
            "NNllllllllNN.",
            "nnnnnnnnnnnnn"));
        Add(sheet, "hat_cowboy", Map(
            "....cccccc....",
            "...cssccccc...",
            "...cscccccc...",
            "...BBBBBBBB...",
            ".c.cccccccc.c.",
            "cBBBBBBBBBBBBc",
            ".BBBBBBBBBBBB."));
        Add(sheet, "hat_wizard", Map(
            "......QQ....",
            ".....QQ.....",
            "....QxQ.....",
            "....QxxQ....",
            "...QxyxQ....",
            "...QxxxxQ...",
            "..QxxxxyQ...",
            "..QxyxxxxQ..",
            ".QxxxxxxxxQ.",
            "yyyyyyyyyyyy",
            "QQQQQQQQQQQQ"));
        Add(sheet, "hat_headband", Map(
            "..........f.",
            "fffffffffFf.",
            "FFFFFFFFFfff",
            "ffffffffff.f"));
    }

    /// <summary>
    /// The pivot belongs to the outlined image, not to the visible hat. Empty columns in a map
    /// therefore shift the hat sideways: the crown fills 11 of its 12 columns and sits half a pixel
    /// left of the pivot. The outline under the last row also counts, so the hat's own pixels begin
    /// just above the pivot.
    /// </summary>
    private static void Add(SpriteSheet sheet, string name, PixelMap map) => sheet.Add(name, Outlined(map), 0.5f, 0f);
}
