using System.Numerics;

namespace Zarnith;

/// <summary>
/// Checks of the shared values the match reads, made on receipt: each gives the reason a value is unusable, or null.
/// A refused value is ignored with a warning and the last good copy kept, so no write can break the roster.
/// </summary>
public static class SharedValueCheck
{
    /// <summary>Largest kill, death or other-score count taken from "botScores".</summary>
    public const float MaxStat = 100_000f;
    public const int MaxNameLength = 32;
    public const int MaxBots = 64;

    /// <summary>The four bot arrays: equal lengths, names that can be shown, finite bounded stats, characters and hats that exist.</summary>
    public static string? BotArrays(string[] names, Vector3[] scores, int[] characters, int[] hats, int characterCount, int hatCount)
    {
        if (names.Length > MaxBots) return $"{names.Length} bots, more than {MaxBots}";
        if (scores.Length != names.Length || characters.Length != names.Length || hats.Length != names.Length)
            return $"bot arrays of unequal lengths ({names.Length} names, {scores.Length} scores, {characters.Length} characters, {hats.Length} hats)";
        for (int i = 0; i < names.Length; i++)
        {
            if (Name(names[i]) is { } bad) return $"bot {i}: {bad}";
            if (!Stat(scores[i].X) || !Stat(scores[i].Y) || !Stat(scores[i].Z)) return $"bot {i}: scores {scores[i]} are not numbers within ±{MaxStat}";
            if (characters[i] < 0 || characters[i] >= characterCount) return $"bot {i}: character {characters[i]} is not one of {characterCount}";
            if (hats[i] < -1 || hats[i] >= hatCount) return $"bot {i}: hat {hats[i]} is not one of {hatCount}";
        }
        return null;
    }

    /// <summary>The final ranking: at most one name per participant, each within the server's rule for nicknames.</summary>
    public static string? Rankings(string[] names, int participants)
    {
        if (names.Length > participants) return $"{names.Length} ranked names for {participants} participants";
        foreach (string name in names)
            if (name.Length > MaxNameLength || !DisplayText.IsClean(name)) return $"the ranked name \"{name.ReplaceLineEndings(" ")}\"";
        return null;
    }

    /// <summary>A bot's name: not empty, not too long, no control characters and no markup brackets.</summary>
    public static string? Name(string name)
    {
        if (name.Length == 0 || name.Length > MaxNameLength) return $"a name of {name.Length} characters";
        foreach (char c in name)
            if (!DisplayText.IsShown(c) || c is '<' or '>')
                return $"the name \"{name.ReplaceLineEndings(" ")}\" holds a character that cannot be shown";
        return null;
    }

    /// <summary>A server time stamp: finite and not negative (0 is the "clock is over" value).</summary>
    public static string? Time(double seconds) => double.IsFinite(seconds) && seconds >= 0 ? null : $"the time {seconds}";

    private static bool Stat(float value) => float.IsFinite(value) && MathF.Abs(value) <= MaxStat;
}
