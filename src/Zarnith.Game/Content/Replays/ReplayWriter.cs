using System.Text;
using Zarnith.Content.Autoplay;

namespace Zarnith.Content.Replays;

/// <summary>
/// Builds a replay as the match goes: samples are appended to one growing buffer (a sample allocates nothing once the
/// buffer has grown), participants and scoreboards, which change rarely, are kept aside; <see cref="WriteTo"/>
/// puts them together in the file layout of <see cref="ReplayFormat"/>.
/// </summary>
public sealed class ReplayWriter
{
    /// <summary>Bytes of one pose in the file.</summary>
    public const int PoseBytes = 12;
    /// <summary>Bytes of a sample before its poses: time and pose count.</summary>
    public const int FrameBytes = 5;

    private readonly MemoryStream _frames;
    private readonly BinaryWriter _frameWriter;
    private readonly List<ReplayParticipant> _participants = new();
    private readonly List<ReplayScores> _scores = new();
    private long _countAt = -1;
    private byte _poseCount;

    /// <param name="capacity">Bytes of samples to make room for at once, so a match's samples never grow the buffer.</param>
    public ReplayWriter(int capacity = 0)
    {
        _frames = new MemoryStream(capacity);
        _frameWriter = new BinaryWriter(_frames, Encoding.UTF8, leaveOpen: true);
    }

    /// <summary>The sample bytes of a match of <paramref name="seconds"/> with up to <paramref name="characters"/> on the field.</summary>
    public static int Capacity(float seconds, float sampleRate, int characters) =>
        (int)Math.Min(int.MaxValue / 2, Math.Ceiling(seconds * sampleRate + 1) * (FrameBytes + PoseBytes * (double)characters));

    public int FrameCount { get; private set; }
    public int ScoresCount => _scores.Count;

    /// <summary>Adds a participant and returns its index; false when the table is full.</summary>
    public bool TryAddParticipant(string name, int look, out byte index)
    {
        index = (byte)_participants.Count;
        if (_participants.Count >= ReplayFormat.MaxParticipants) return false;
        _participants.Add(new ReplayParticipant(Clip(name), look));
        return true;
    }

    public void AddScores(float time, MatchReport.Participant[] players) => _scores.Add(new ReplayScores(time, players));

    public void BeginFrame(float time)
    {
        _frameWriter.Write(time);
        _countAt = _frames.Position;
        _frameWriter.Write((byte)0);
        _poseCount = 0;
        FrameCount++;
    }

    public void AddPose(in ReplayPose pose)
    {
        if (_countAt < 0 || _poseCount == byte.MaxValue) return;
        _frameWriter.Write(pose.Participant);
        _frameWriter.Write((byte)pose.Flags);
        _frameWriter.Write(pose.X);
        _frameWriter.Write(pose.Y);
        _frameWriter.Write(pose.Health);
        _poseCount++;
        long end = _frames.Position;
        _frames.Position = _countAt;
        _frames.WriteByte(_poseCount);
        _frames.Position = end;
    }

    public void WriteTo(Stream output, ReplaySummary summary, float rankingsAt)
    {
        using var w = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true);
        w.Write(ReplayFormat.Magic);
        w.Write((ushort)ReplayFormat.Version);
        w.Write(new DateTimeOffset(summary.RecordedAt.ToUniversalTime()).ToUnixTimeMilliseconds());
        w.Write(Clip(summary.Map));
        w.Write(summary.MapIndex);
        WriteNames(w, summary.Rankings);
        w.Write(summary.Draw);
        w.Write(rankingsAt);
        w.Write((ushort)_participants.Count);
        foreach (var p in _participants)
        {
            w.Write(p.Name);
            w.Write((byte)Math.Clamp(p.Look, 0, byte.MaxValue));
        }
        w.Write(_scores.Count);
        foreach (var s in _scores)
        {
            w.Write(s.Time);
            w.Write((byte)Math.Min(s.Players.Length, ReplayFormat.MaxParticipants));
            foreach (var p in s.Players.Take(ReplayFormat.MaxParticipants))
            {
                w.Write(Clip(p.name));
                w.Write(p.kills);
                w.Write(p.deaths);
                w.Write(p.score);
            }
        }
        w.Write(FrameCount);
        w.Flush();
        _frames.Position = 0;
        _frames.CopyTo(output);
        _frames.Position = _frames.Length;
        w.Write(ReplayFormat.EndMark);
    }

    private static void WriteNames(BinaryWriter w, string[] names)
    {
        int count = Math.Min(names.Length, ReplayFormat.MaxParticipants);
        w.Write((byte)count);
        for (int i = 0; i < count; i++) w.Write(Clip(names[i]));
    }

    private static string Clip(string text) => text.Length <= ReplayFormat.MaxName ? text : text[..ReplayFormat.MaxName];
}
