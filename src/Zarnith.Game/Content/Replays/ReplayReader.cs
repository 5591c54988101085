using System.Text;
using Zarnith.Content.Autoplay;

namespace Zarnith.Content.Replays;

/// <summary>Reads replay files; anything but a whole file of a known version is a <see cref="ReplayFileException"/>.</summary>
public static class ReplayReader
{
    /// <summary>Limits a damaged sample count's claim before the file runs out.</summary>
    private const int MinFrameBytes = 5;

    public static Replay Read(string path) => Open(path, static r =>
    {
        var summary = ReadSummary(r, out float rankingsAt);
        var participants = ReadParticipants(r);
        var scores = ReadScores(r);
        var frames = ReadFrames(r, participants.Count);
        if (!r.ReadBytes(4).AsSpan().SequenceEqual(ReplayFormat.EndMark) || r.BaseStream.Position != r.BaseStream.Length)
            throw Damaged("it does not end where a replay ends");
        return new Replay { Summary = summary with { Players = participants.Select(p => p.Name).ToArray() }, RankingsAt = rankingsAt, Participants = participants, Scores = scores, Frames = frames };
    });

    /// <summary>The list row's facts only: the summary and the participants' names.</summary>
    public static ReplaySummary ReadSummary(string path) => Open(path, static r =>
    {
        var summary = ReadSummary(r, out _);
        return summary with { Players = ReadParticipants(r).Select(p => p.Name).ToArray() };
    });

    private static T Open<T>(string path, Func<BinaryReader, T> read)
    {
        try
        {
            using var stream = File.OpenRead(path);
            using var r = new BinaryReader(stream, Encoding.UTF8);
            return read(r);
        }
        catch (DamagedException e)
        {
            throw new ReplayFileException(path, e.Message);
        }
        catch (EndOfStreamException e)
        {
            throw new ReplayFileException(path, "the replay is damaged: it is cut short", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException(path, $"cannot read it: {e.Message}", e);
        }
    }

    private static ReplaySummary ReadSummary(BinaryReader r, out float rankingsAt)
    {
        if (!r.ReadBytes(4).AsSpan().SequenceEqual(ReplayFormat.Magic)) throw new DamagedException("not a replay file");
        int version = r.ReadUInt16();
        if (version > ReplayFormat.Version)
            throw new DamagedException($"recorded by a newer version of the game (replay format {version}; this one plays up to {ReplayFormat.Version})");
        if (version < 1) throw Damaged($"unknown format {version}");
        long ms = r.ReadInt64();
        if (ms < 0 || ms > DateTimeOffset.MaxValue.ToUnixTimeMilliseconds()) throw Damaged("the recording date is out of range");
        string map = ReadName(r);
        int mapIndex = r.ReadInt32();
        var rankings = new string[r.ReadByte()];
        for (int i = 0; i < rankings.Length; i++) rankings[i] = ReadName(r);
        bool draw = r.ReadBoolean();
        rankingsAt = Finite(r.ReadSingle());
        return new ReplaySummary(DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime, map, mapIndex, [], rankings, draw);
    }

    private static List<ReplayParticipant> ReadParticipants(BinaryReader r)
    {
        int count = r.ReadUInt16();
        if (count > ReplayFormat.MaxParticipants) throw Damaged($"it claims {count} participants");
        var list = new List<ReplayParticipant>(count);
        for (int i = 0; i < count; i++) list.Add(new ReplayParticipant(ReadName(r), r.ReadByte()));
        return list;
    }

    private static List<ReplayScores> ReadScores(BinaryReader r)
    {
        int count = Count(r, 1);
        var list = new List<ReplayScores>(count);
        float last = float.NegativeInfinity;
        for (int i = 0; i < count; i++)
        {
            float time = Ordered(r.ReadSingle(), ref last);
            var players = new MatchReport.Participant[r.ReadByte()];
            for (int p = 0; p < players.Length; p++) players[p] = new MatchReport.Participant(ReadName(r), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
            list.Add(new ReplayScores(time, players));
        }
        return list;
    }

    private static List<ReplayFrame> ReadFrames(BinaryReader r, int participants)
    {
        int count = Count(r, MinFrameBytes);
        var frames = new List<ReplayFrame>(count);
        float last = float.NegativeInfinity;
        for (int i = 0; i < count; i++)
        {
            float time = Ordered(r.ReadSingle(), ref last);
            var poses = new ReplayPose[r.ReadByte()];
            for (int p = 0; p < poses.Length; p++)
            {
                byte who = r.ReadByte();
                if (who >= participants) throw Damaged($"a sample names participant {who} of {participants}");
                poses[p] = new ReplayPose(who, (ReplayPose.Flag)r.ReadByte(), Finite(r.ReadSingle()), Finite(r.ReadSingle()), r.ReadInt16());
            }
            frames.Add(new ReplayFrame(time, poses));
        }
        return frames;
    }

    /// <summary>A count that the rest of the file could hold, at <paramref name="minBytes"/> per entry.</summary>
    private static int Count(BinaryReader r, int minBytes)
    {
        int count = r.ReadInt32();
        long left = r.BaseStream.Length - r.BaseStream.Position;
        if (count < 0 || (long)count * minBytes > left) throw Damaged($"it claims {count} entries in {left} bytes");
        return count;
    }

    private static string ReadName(BinaryReader r)
    {
        int length = r.Read7BitEncodedInt();
        if (length < 0 || length > ReplayFormat.MaxName * 4) throw Damaged($"a name of {length} bytes");
        var bytes = r.ReadBytes(length);
        if (bytes.Length < length) throw new EndOfStreamException();
        return Encoding.UTF8.GetString(bytes);
    }

    private static float Finite(float value) => float.IsFinite(value) ? value : throw Damaged("a number is not finite");

    private static float Ordered(float time, ref float last)
    {
        if (!float.IsFinite(time) || time < last) throw Damaged("its times run backwards");
        last = time;
        return time;
    }

    private static DamagedException Damaged(string what) => new($"the replay is damaged: {what}");

    private sealed class DamagedException(string message) : Exception(message);
}
