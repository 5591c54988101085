/*
 * Draws the emote pictures and the speech bubble as pixel art and registers them in the caller's
 * sprite sheet. AddTo is the way in: it passes character grids to the private Add, which turns
 * characters into coloured pixels, outlines them inside a 16x16 frame and stores them with a
 * centred pivot. The bubble takes another path, painted step by step on its own canvas and
 * anchored at the bottom centre. No state is kept between calls; the sheet is the only output.
 */
using Zarnith.AssetGen.Art.Core;
using static Zarnith.AssetGen.Art.Core.Templates;

namespace Zarnith.AssetGen.Art.Items;

/// <summary>Emote faces (16x16, pivot centre) and the speech bubble drawn behind them.</summary>
internal static class EmoteArt
{
    public static void AddTo(SpriteSheet sheet)
    {
        Add(sheet, "emote_laugh",
            "....yyyyyy....",
            "..yyyyyyyyyy..",
            ".yyyyyyyyyyyy.",
            ".yyoyyyyyyoyy.",
            "yyoyoyyyyoyoyy",
            "yyyyyyyyyyyyyy",
            "yyoooooooooyyy",
            "yyoWWWWWWWWoyy",
            "yyooRRRRRRooyy",
            ".yyoRppppRoyy.",
            ".yyyooooooyyy.",
            "..yyyyyyyyyy..",
            "....yyyyyy....");
        Add(sheet, "emote_angry",
            "....ffffff....",
            "..ffffffffff..",
            ".fooffffffoof.",
            ".fffooffoofff.",
            "ffffWoffoWffff",
            "ffffWoffoWffff",
            "ffffffffffffff",
            "ffffffffffffff",
            "ffffooooooffff",
            ".ffoffffffoff.",
            ".ffffffffffff.",
            "..ffffffffff..",
            "....ffffff....");
        Add(sheet, "emote_cool",
            "....yyyyyy....",
            "..yyyyyyyyyy..",
            ".yyyyyyyyyyyy.",
            ".oooooooooooo.",
            "yoVWooooooVWoy",
            "yoooooyyooooyy",
            "yyooyyyyyyooyy",
            "yyyyyyyyyyyyyy",
            "yyyyyyyyyyyyyy",
            ".yyyoyyyyoyyy.",
            ".yyyyooooyyyy.",
            "..yyyyyyyyyy..",
            "....yyyyyy....");
        Add(sheet, "emote_cry",
            "....yyyyyy....",
            "..yyyyyyyyyy..",
            ".yyooyyyyooyy.",
            ".yyyyyyyyyyyy.",
            "yyooooyyooooyy",
            "yyVyyyyyyyyVyy",
            "yyVyyyyyyyyVyy",
            "yyVyyooooyyVyy",
            "yyVyoyyyyoyVyy",
            ".yVyyyyyyyyVy.",
            ".yVyyyyyyyyVy.",
            "..Vyyyyyyyyv..",
            "....yyyyyy....");
        Add(sheet, "emote_love",
            "..pppp..pppp..",
            ".ppWWpppppppp.",
            "ppWppppppppppp",
            "pppppppppppppp",
            "pppppppppppppp",
            ".pppppppppppp.",
            "..pppppppppp..",
            "...pppppppp...",
            "....pppppp....",
            ".....pppp.....",
            "......pp......");
        Add(sheet, "emote_gg",
            ".lllll.lllll.",
            "lLLLLLlLLLLLl",
            "lLllllLLllll.",
            "lLl...lLl....",
            "lLl.lllLl.lll",
            "lLl..LlLl..Ll",
            "lLLLLLlLLLLLl",
            ".lllll.lllll.");

        var bubble = new Canvas(24, 24);
        bubble.FillRoundRect(1, 1, 22, 18, 5, Palette.White);
        // The tail narrows downwards using integer division: rows 19 to 22 span columns 7-14,
        // 8-13, 9-11 and 10-10. Its tip lands on row 22, which leaves row 23 of the canvas for the
        // outline.
        for (int i = 0; i < 4; i++) bubble.HLine(10 - (3 - i), 13 - i + (3 - i) / 2, 19 + i, Palette.White);
        bubble.HLine(4, 19, 17, Palette.Grey[4]);
        bubble.HLine(5, 18, 18, Palette.Grey[4]);
        bubble.Outline(Palette.Ink);
        sheet.Add("emote_bubble", bubble, 0.5f, 0f);
    }

    /// <summary>
    /// The drawings above are at most 14 pixels wide and 13 high, so a one-pixel outline on both
    /// sides just fits the 16-pixel width. A wider drawing would leave no room for it.
    /// </summary>
    private static void Add(SpriteSheet sheet, string name, params string[] rows) =>
        sheet.Add(name, OutlinedIn(Map(rows), 16, 16), 0.5f, 0.5f);
}
