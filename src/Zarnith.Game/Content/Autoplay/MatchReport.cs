using System.Buffers;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Zarnith.Content.Autoplay;

/// <summary>The result of a finished match as one JSON line: the rankings and every participant's kills, deaths and score.</summary>
public static class MatchReport
{
    public sealed record Participant(string name, int kills, int deaths, int score);

    /// <summary>Null while the room has no rankings yet.</summary>
    public static string? Build(NetworkRoom room) => Rankings(room) is { } rankings ? Format(rankings, Participants(room)) : null;

    /// <summary>The rankings the master client published, or null before game over.</summary>
    public static string[]? Rankings(NetworkRoom room) =>
        room.CustomProperties.TryGetValue(PropertyKeys.Rankings, out var r) && r is string[] rankings ? rankings : null;

    /// <summary>Humans in the room's order, then the bots, each with its published stats.</summary>
    public static Participant[] Participants(NetworkRoom room)
    {
        var players = new List<Participant>();
        foreach (var player in room.Players.Values)
        {
            var p = player.CustomProperties;
            int kills = Int(p, PropertyKeys.Kills), other = Int(p, PropertyKeys.OtherScore);
            players.Add(new Participant(player.NickName, kills, Int(p, PropertyKeys.Deaths), kills + other));
        }
        if (room.CustomProperties.TryGetValue(PropertyKeys.BotNames, out var n) && n is string[] names &&
            room.CustomProperties.TryGetValue(PropertyKeys.BotScores, out var s) && s is Vector3[] scores)
        {
            for (int i = 0; i < names.Length && i < scores.Length; i++)
            {
                int kills = Whole(scores[i].X), other = Whole(scores[i].Z);
                players.Add(new Participant(names[i], kills, Whole(scores[i].Y), kills + other));
            }
        }
        return players.ToArray();
    }

    // Written field by field: the reflection serializer would build itself on the game-over frame.
    public static string Format(string[] rankings, Participant[] players)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartArray("rankings");
            foreach (string name in rankings) json.WriteStringValue(name);
            json.WriteEndArray();
            json.WriteStartArray("players");
            foreach (var p in players)
            {
                json.WriteStartObject();
                json.WriteString("name", p.name);
                json.WriteNumber("kills", p.kills);
                json.WriteNumber("deaths", p.deaths);
                json.WriteNumber("score", p.score);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static int Int(IReadOnlyDictionary<string, object?> table, string key) => table.TryGetValue(key, out var v) && v is int i ? i : 0;

    private static int Whole(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);
}
