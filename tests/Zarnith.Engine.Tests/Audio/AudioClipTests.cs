/*
 * Builds small 16-bit WAV files in memory, saves them in a temporary folder and reads them back,
 * either one at a time through AudioClip.FromWavFile or as a whole folder through the runtime's
 * audio system. Wav makes the bytes, Write puts them on disk under the clip's name, and the tests
 * compare the results with numbers worked out from the header. The last test loads the game's own
 * sound folder instead.
 */
using System.Buffers.Binary;
using System.Text;
using Zarnith.Engine.Audio;
using Zarnith.Engine.Logging;
using Zarnith.Engine.Tests.Rendering;

namespace Zarnith.Engine.Tests.Audio;

public sealed class AudioClipTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each test has its own folder; the count of
    /// loaded clips below relies on that.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("zarnith-audio-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A PCM WAV file with optional extra chunks before the data; <paramref name="declaredData"/> overrides the data size field.</summary>
    internal static byte[] Wav(int sampleRate, int channels, int frames, int format = 1, string? extraChunk = null, int? declaredData = null)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.ASCII);
        // Samples are 16-bit, so a frame takes 2 bytes in mono and 4 in stereo.
        int blockAlign = channels * 2;
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        if (extraChunk is not null)
        {
            w.Write("LIST"u8); w.Write(extraChunk.Length); w.Write(Encoding.ASCII.GetBytes(extraChunk));
            // RIFF chunks start on even offsets: the 3 bytes of "odd" need a pad byte, which the
            // chunk's length field does not count.
            if (extraChunk.Length % 2 == 1) w.Write((byte)0);
        }
        w.Write("fmt "u8); w.Write(16); w.Write((short)format); w.Write((short)channels); w.Write(sampleRate);
        w.Write(sampleRate * blockAlign); w.Write((short)blockAlign); w.Write((short)16);
        w.Write("data"u8); w.Write(declaredData ?? frames * blockAlign);
        // Only the size field follows declaredData; the samples written stay at frames *
        // blockAlign bytes, which is how a header can promise more than the file holds.
        w.Write(new byte[frames * blockAlign]);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size was written as 0 and can be filled in only now; it leaves out the 8 bytes
        // of the tag and the field itself.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name + ".wav");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void DurationAndFormatComeFromTheHeader()
    {
        var clip = AudioClip.FromWavFile(Write("jump", Wav(22050, 1, 11025, extraChunk: "odd")));
        Assert.Equal("jump", clip.Name);
        Assert.Equal(0.5f, clip.Duration, 5);
        Assert.Equal((22050, 1, 16), (clip.SampleRate, clip.Channels, clip.BitsPerSample));
        Assert.Equal(22050, clip.DataLength);
        Assert.Equal(12 + 8 + 4 + 24 + 8, clip.DataOffset); // RIFF, LIST "odd" + pad, fmt, data header

        var stereo = AudioClip.FromWavFile(Write("stereo", Wav(48000, 2, 24000)));
        Assert.Equal(0.5f, stereo.Duration, 5);

        // A data size larger than the file (an unfinished recording) counts only the samples present.
        var cut = AudioClip.FromWavFile(Write("cut", Wav(22050, 1, 2205, declaredData: 1_000_000)));
        // 2205 frames at 22050 Hz are 0.1 s; the declared million bytes would give about 22.7 s.
        Assert.Equal(0.1f, cut.Duration, 5);
    }

    [Fact]
    public void NonPcmAndDamagedFilesAreRejected()
    {
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWavFile(Write("float", Wav(22050, 1, 100, format: 3))));
        // 20 bytes keep the 12-byte RIFF header and the 8-byte fmt chunk header, and cut off the
        // format fields.
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWavFile(Write("short", Wav(22050, 1, 100)[..20])));
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWavFile(Write("text", Encoding.ASCII.GetBytes("hello, this is no wave file"))));
    }

    [Fact]
    public void TheSystemLoadsAFolderByNameAndReportsMissingClipsOnce()
    {
        Write("good", Wav(22050, 1, 2205));
        Write("bad", Encoding.ASCII.GetBytes("not a wav file at all"));
        using var t = new TestRuntime();
        var audio = t.Runtime.Audio;
        Assert.Equal(1, audio.LoadFolder(_dir, t.Log));
        Assert.Contains(t.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("bad.wav"));
        Assert.NotNull(audio.GetClip("good"));
        // The error about bad.wav has to go first, or the single-line check below would count it.
        t.Lines.Clear();
        Assert.Null(audio.GetClip("missing"));
        Assert.Null(audio.GetClip("missing"));
        Assert.Single(t.Lines);
    }

    [Fact]
    public void TheGamesSoundsLoad()
    {
        using var t = new TestRuntime();
        var audio = t.Runtime.Audio;
        var folder = Path.Combine(TestRuntime.RepositoryRoot(), "src", "Zarnith.Game", "Assets", "Audio");
        Assert.True(audio.LoadFolder(folder, t.Log) >= 40);
        Assert.Empty(t.Lines);
        Assert.InRange(audio.GetClip("music_match")!.Duration, 30f, 45f);
        Assert.InRange(audio.GetClip("shoot_pistol")!.Duration, 0.01f, 3f);
    }
}
