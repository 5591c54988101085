using Zarnith.Content.Autoplay;

namespace Zarnith.Content.Replays;

/// <summary>What a replay's list row shows: when, where, who, and who won.</summary>
public sealed record ReplaySummary(DateTime RecordedAt, string Map, int MapIndex, string[] Players, string[] Rankings, bool Draw)
{
    public bool Finished => Rankings.Length > 0;

    public string Winner => !Finished ? "unfinished" : Draw ? "draw" : Rankings[0];
}

/// <summary>One participant: the name it played under and the look of its character.</summary>
public sealed record ReplayParticipant(string Name, int Look);

/// <summary>Where a participant's character stood at one sample, and how it looked.</summary>
public readonly record struct ReplayPose(byte Participant, ReplayPose.Flag Flags, float X, float Y, short Health)
{
    [Flags]
    public enum Flag : byte
    {
        None = 0,
        Moving = 1,
        Falling = 2,
        Dead = 4,
        FacingLeft = 8,
    }

    public bool Has(Flag flag) => (Flags & flag) != 0;
}

/// <summary>Every character on the field at one moment of the match.</summary>
public sealed record ReplayFrame(float Time, ReplayPose[] Poses);

/// <summary>The scoreboard from <see cref="Time"/> on, in the order the match's result lists it.</summary>
public sealed record ReplayScores(float Time, MatchReport.Participant[] Players);

/// <summary>A recorded match: its summary, participants, scoreboards and samples in time order.</summary>
public sealed class Replay
{
    public required ReplaySummary Summary { get; init; }
    /// <summary>Seconds into the replay at which the result came; negative for an unfinished match.</summary>
    public float RankingsAt { get; init; } = -1f;
    public required IReadOnlyList<ReplayParticipant> Participants { get; init; }
    public required IReadOnlyList<ReplayScores> Scores { get; init; }
    public required IReadOnlyList<ReplayFrame> Frames { get; init; }

    public float Duration => Frames.Count > 0 ? Frames[^1].Time : 0f;

    /// <summary>The index of the last sample at or before <paramref name="time"/> (0 before the first).</summary>
    public int FrameAt(float time)
    {
        int lo = 0, hi = Frames.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Frames[mid].Time <= time) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>The scoreboard in effect at <paramref name="time"/>; empty before the first.</summary>
    public MatchReport.Participant[] ScoresAt(float time)
    {
        MatchReport.Participant[] current = [];
        for (int i = 0; i < Scores.Count && Scores[i].Time <= time; i++) current = Scores[i].Players;
        return current;
    }

    /// <summary>The match's result line as the recorded match printed it; null for an unfinished match.</summary>
    public string? ResultLine() => Summary.Finished ? MatchReport.Format(Summary.Rankings, ScoresAt(RankingsAt)) : null;

    /// <summary>Where playback stops: the last sample, or the result if it came later.</summary>
    public float End => MathF.Max(Duration, RankingsAt);
}
