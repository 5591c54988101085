using System.Text.Json;

namespace Zarnith.EndToEnd.Tests.Support;

/// <summary>The JSON line an --autoplay client prints at game over.</summary>
public sealed record MatchResult(string[] rankings, MatchResult.Participant[] players)
{
    public const string Prefix = "{\"rankings\":";

    public sealed record Participant(string name, int kills, int deaths, int score);

    public static bool IsResultLine(string line) => line.StartsWith(Prefix, StringComparison.Ordinal);

    public static MatchResult Parse(string line) =>
        JsonSerializer.Deserialize<MatchResult>(line) ?? throw new FormatException($"not a match result: {line}");

    /// <summary>The participants ordered by name, so two peers' results compare whatever order their rosters had.</summary>
    public string Scores => string.Join("; ", players.OrderBy(p => p.name, StringComparer.Ordinal).Select(p => $"{p.name} {p.kills}/{p.deaths}/{p.score}"));

    public override string ToString() => $"rankings [{string.Join(", ", rankings)}], scores {Scores}";
}
