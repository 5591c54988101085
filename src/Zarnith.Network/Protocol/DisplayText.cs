using System.Globalization;

namespace Zarnith.Network.Protocol;

/// <summary>
/// The one rule for text that other players see (nicknames, room names, chat lines): no control characters (NUL,
/// ESC, newline) and no format characters (right-to-left overrides, zero-width joiners), which could hide or
/// disguise what is shown. The server refuses text that breaks it.
/// </summary>
public static class DisplayText
{
    public static bool IsClean(string text)
    {
        foreach (char c in text)
            if (!IsShown(c)) return false;
        return true;
    }

    /// <summary>A character the rule allows.</summary>
    public static bool IsShown(char c) => !char.IsControl(c) && char.GetUnicodeCategory(c) is not
        (UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator);
}
