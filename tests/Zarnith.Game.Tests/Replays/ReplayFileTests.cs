/*
 * Saves a small fixed recording through ReplayLibrary, reads it back with ReplayReader, then
 * damages the saved bytes and checks how reading fails. Recording and Summary supply the same
 * two-player match to the tests that save, so the expected numbers come from those two helpers and
 * must change with them. The library's own rules are covered as well: how many files it keeps, how
 * it lists one it cannot read, and where the user's folder lies. xUnit builds a new instance for
 * each case, so each has its own temporary folder.
 */
using Zarnith.Content.Autoplay;
using Zarnith.Content.Replays;

namespace Zarnith.Game.Tests.Replays;

/// <summary>The replay file: what is written is read back whole; a damaged, foreign or newer file is refused with one line naming it.</summary>
public sealed class ReplayFileTests : IDisposable
{
    /// <summary>
    /// A whole second in UTC, so the equality check after reading does not depend on fractions or
    /// on the local time zone.
    /// </summary>
    private static readonly DateTime RecordedAt = new(2026, 12, 25, 8, 30, 0, DateTimeKind.Utc);
    private readonly string _dir = Directory.CreateTempSubdirectory("zarnith-replays-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ASavedRecordingReadsBackWithItsSummarySamplesAndResult()
    {
        var library = new ReplayLibrary(_dir);
        string path = library.Save(Recording(), Summary(), rankingsAt: 1.5f, keep: 10);

        var replay = ReplayReader.Read(path);

        var s = replay.Summary;
        Assert.Equal((RecordedAt, "Foundry", 1, false, 1.5f), (s.RecordedAt, s.Map, s.MapIndex, s.Draw, replay.RankingsAt));
        Assert.Equal(["Ada", "Bot Bea"], s.Rankings);
        // Summary() passes one of its two name lists empty, yet both read back filled, so the
        // missing names are supplied on the way.
        Assert.Equal(["Ada", "Bot Bea"], s.Players);
        Assert.Equal("Ada", s.Winner);
        Assert.Equal([new ReplayParticipant("Ada", 1), new ReplayParticipant("Bot Bea", 0)], replay.Participants);
        Assert.Equal(3, replay.Frames.Count);
        // The third sample gives Bot Bea, number 1, two flags at once and a negative fraction, so
        // combined flags and the sign must survive the file.
        Assert.Equal(new ReplayPose(1, ReplayPose.Flag.Dead | ReplayPose.Flag.FacingLeft, -2.5f, 7f, 0), replay.Frames[2].Poses[1]);
        // The end is the time of the last sample, not of the last scoreboard at 1.5.
        Assert.Equal(2.0f, replay.End);
        // The result is the scoreboard as it stood when the rankings came, not the one before.
        Assert.Equal("""{"rankings":["Ada","Bot Bea"],"players":[{"name":"Ada","kills":2,"deaths":0,"score":3},{"name":"Bot Bea","kills":0,"deaths":2,"score":0}]}""",
            replay.ResultLine());
        // No scoreboard exists before the one at 0. At 1.2 the one from 1.0 still holds, with a
        // single kill for Ada; the one from 1.5 does not count yet.
        Assert.Empty(replay.ScoresAt(-1f));
        Assert.Equal(1, replay.ScoresAt(1.2f)[0].kills);
        // The samples lie at 0, 1 and 2 seconds: 0.4 belongs to frame 0, exactly 1.0 is already
        // frame 1, and a time past the end stays on the last frame.
        Assert.Equal((0, 1, 2), (replay.FrameAt(0.4f), replay.FrameAt(1.0f), replay.FrameAt(99f)));
    }

    [Fact]
    public void AnUnfinishedMatchHasNoResultAndSaysSoInTheList()
    {
        // Empty rankings together with a rankings time of -1 describe a match that never reached
        // its result.
        var summary = Summary() with { Rankings = [] };
        string path = new ReplayLibrary(_dir).Save(Recording(), summary, rankingsAt: -1f, keep: 10);

        var replay = ReplayReader.Read(path);

        Assert.Null(replay.ResultLine());
        Assert.Equal("unfinished", replay.Summary.Winner);
        // Winner follows from the summary alone, without a file, and the Draw flag goes before any
        // name.
        Assert.Equal("draw", (Summary() with { Draw = true }).Winner);
    }

    /// <summary>
    /// The inSummary column marks damage that ReadSummary meets too, because it lies in the first
    /// bytes. The reason is only a part of the message, so "it claims" matches whatever number
    /// follows.
    /// </summary>
    [Theory]
    [InlineData("cut", false, "the replay is damaged: it is cut short")]
    [InlineData("tail", false, "the replay is damaged: it does not end where a replay ends")]
    [InlineData("count", false, "the replay is damaged: it claims")]
    [InlineData("magic", true, "not a replay file")]
    [InlineData("newer", true, "recorded by a newer version of the game (replay format 2; this one plays up to 1)")]
    [InlineData("empty", true, "not a replay file")]
    public void AFileThatCannotBePlayedIsRefusedWithOneLineNamingIt(string damage, bool inSummary, string reason)
    {
        string path = new ReplayLibrary(_dir).Save(Recording(), Summary(), 1.5f, keep: 10);
        var bytes = File.ReadAllBytes(path);
        // "newer" replaces bytes 4 and 5, which hold the format number, with 2 and 0. For "count"
        // the samples take 3 * (5 + 2 * 12) = 87 bytes; with 4 for the end mark and 4 for the
        // count itself, the count starts 95 bytes before the end. The patch makes it 2147483647
        // where three samples follow. "empty" takes the default arm and leaves a file of no bytes.
        bytes = damage switch
        {
            "cut" => bytes[..(bytes.Length - 9)],
            "tail" => [.. bytes, 0],
            "magic" => [(byte)'P', .. bytes[1..]],
            "newer" => [.. bytes[..4], 2, 0, .. bytes[6..]],
            // The sample count sits just before the three samples (time, pose count and two poses of 12 bytes each)
            // and the end mark.
            "count" => Patch(bytes, bytes.Length - 4 - 3 * (5 + 2 * 12) - 4, [0xFF, 0xFF, 0xFF, 0x7F]),
            _ => [],
        };
        File.WriteAllBytes(path, bytes);

        var read = Assert.Throws<ReplayFileException>(() => ReplayReader.Read(path));

        Assert.StartsWith(path + ": ", read.Message);
        Assert.Contains(reason, read.Message);
        Assert.DoesNotContain('\n', read.Message);
        // The list reads only the summary: damage past it shows when the replay is played.
        if (inSummary) Assert.Equal(read.Message, Assert.Throws<ReplayFileException>(() => ReplayReader.ReadSummary(path)).Message);
        else Assert.Equal("Foundry", ReplayReader.ReadSummary(path).Map);
    }

    [Fact]
    public void TheLibraryKeepsTheNewestAndListsADamagedFileWithItsReason()
    {
        // Neither subfolder exists yet, so the first save has to create them.
        var library = new ReplayLibrary(Path.Combine(_dir, "deep", "replays"));
        var paths = new List<string>();
        // With keep at 3, the fourth save removes paths[0] and the save after the loop removes
        // paths[1].
        for (int i = 0; i < 4; i++) paths.Add(library.Save(Recording(), Summary() with { RecordedAt = RecordedAt.AddMinutes(i) }, 1.5f, keep: 3));
        // Two in the same second get different names.
        paths.Add(library.Save(Recording(), Summary() with { RecordedAt = RecordedAt.AddMinutes(3) }, 1.5f, keep: 3));
        // Overwritten only after the last save. The file must still head the list, so its place
        // cannot come from its contents.
        File.WriteAllText(paths[^1], "garbage");

        var entries = library.List();

        Assert.False(File.Exists(paths[0]) || File.Exists(paths[1]));
        Assert.Equal([paths[4], paths[3], paths[2]], entries.Select(e => e.Path));
        Assert.Contains("not a replay file", entries[0].Problem);
        Assert.Null(entries[0].Summary);
        Assert.Equal(RecordedAt.AddMinutes(3), entries[1].Summary!.RecordedAt);
        Assert.Empty(Directory.GetFiles(library.Folder, "*.part"));
        // A folder that does not exist gives an empty list, not an exception.
        Assert.Empty(new ReplayLibrary(Path.Combine(_dir, "none")).List());
    }

    [Theory]
    [InlineData("/data/home", "/data/home/zarnith/replays")]
    [InlineData("relative/dir", null)]
    [InlineData("", null)]
    public void TheFolderFollowsXDGDATAHOMEWhenItIsAbsolute(string xdg, string? expected)
    {
        // The variable belongs to the whole process, so the old value is put back in the finally
        // block even when the assertion fails.
        string? before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            // A null expected value stands for this folder under the user's home, which the
            // relative and the empty row must both fall back to.
            string fallback = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "zarnith", "replays");
            Assert.Equal(expected ?? fallback, ReplayLibrary.ForUser().Folder);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", before);
        }
    }

    private static ReplaySummary Summary() => new(RecordedAt, "Foundry", 1, [], ["Ada", "Bot Bea"], false);

    /// <summary>Two participants over three samples; the scoreboard changes at 1.0 and the result comes at 1.5.</summary>
    private static ReplayWriter Recording()
    {
        var w = new ReplayWriter();
        // Numbers follow the order of adding, so Bot Bea gets 1, which is also her index in
        // Participants. Swapping these lines would break the expected pose.
        Assert.True(w.TryAddParticipant("Ada", 1, out byte ada));
        Assert.True(w.TryAddParticipant("Bot Bea", 0, out byte bea));
        w.AddScores(0f, [new MatchReport.Participant("Ada", 0, 0, 0), new MatchReport.Participant("Bot Bea", 0, 0, 0)]);
        w.AddScores(1f, [new MatchReport.Participant("Ada", 1, 0, 1), new MatchReport.Participant("Bot Bea", 0, 1, 0)]);
        w.AddScores(1.5f, [new MatchReport.Participant("Ada", 2, 0, 3), new MatchReport.Participant("Bot Bea", 0, 2, 0)]);
        for (int i = 0; i < 3; i++)
        {
            // A frame has to be begun before its poses are added. The frames at 0, 1 and 2 put the
            // result at 1.5 between the last two.
            w.BeginFrame(i * 1.0f);
            w.AddPose(new ReplayPose(ada, ReplayPose.Flag.Moving, i, 1f, 100));
            w.AddPose(new ReplayPose(bea, i == 2 ? ReplayPose.Flag.Dead | ReplayPose.Flag.FacingLeft : ReplayPose.Flag.None, -2.5f, 7f, (short)(i == 2 ? 0 : 50)));
        }
        return w;
    }

    private static byte[] Patch(byte[] bytes, int at, byte[] with)
    {
        // Changes a copy and leaves the input as it was; CopyTo throws if the new bytes do not fit
        // at that offset.
        var copy = (byte[])bytes.Clone();
        with.CopyTo(copy, at);
        return copy;
    }
}
