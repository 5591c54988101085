/*
 * Runs the desktop executable as a child process on the fixture's virtual display and judges it by
 * what it leaves behind: exit code, stderr, a screenshot, the settings file and a recorded WAV.
 * Both window theories go through AssertDrawsAtSize, while the sound test makes its own run with
 * an audio configuration. xUnit builds a new instance per test case, so the temporary directory is
 * fresh for each one and the display is shared by the class.
 */
using Zarnith.EndToEnd.Tests.Support;

namespace Zarnith.EndToEnd.Tests.Desktop;

/// <summary>The real desktop executable in a window under X: it must draw its scene and quit cleanly when told.</summary>
public sealed class WindowRunTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("zarnith-e2e-").FullName;

    public WindowRunTests(VirtualDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowTheory]
    [InlineData("--demo", 1280, 720)]
    [InlineData("--demo --width 960 --height 540", 960, 540)]
    [InlineData("--server 127.0.0.1:{port}", 1280, 720)] // the game's main menu, with no server answering
    public void WindowDrawsTheSceneIntoAScreenshotAndExitsCleanly(string mode, int width, int height) =>
        AssertDrawsAtSize(mode, width, height);

    [WindowTheory]
    [InlineData("--demo", 1024, 576)]
    [InlineData("--demo --width 960 --height 540", 960, 540)] // for this run only
    public void TheWindowOpensAtTheSizeInTheSettingsUnlessTheCommandLineGivesOne(string mode, int width, int height)
    {
        // The game finds this file beside the prefs.json named by --prefs. With plain --demo the
        // window must be 1024x576; with size options it must be 960x540.
        File.WriteAllText(Path.Combine(_dir, "settings.json"), """{"display": {"width": 1024, "height": 576}}""");
        AssertDrawsAtSize(mode, width, height);
        // A size given on the command line must not be saved over the stored one.
        Assert.Contains("\"width\": 1024", File.ReadAllText(Path.Combine(_dir, "settings.json")));
    }

    private void AssertDrawsAtSize(string mode, int width, int height)
    {
        string shot = Path.Combine(_dir, "shot.png");
        // The screenshot is due at 2 s and the exit at 3 s, so the picture is taken while the game
        // still runs.
        var args = new List<string> { "--screenshot", shot, "--screenshot-after", "2", "--quit-after", "3", "--prefs", Path.Combine(_dir, "prefs.json") };
        // Splitting on spaces makes each piece its own argument, so a mode cannot carry a value
        // containing a space.
        args.AddRange(mode.Replace("{port}", FreePort.Udp().ToString()).Split(' '));
        var run = ProcessRun.Dotnet(DesktopExe.Path, args, TimeSpan.FromSeconds(90), new Dictionary<string, string> { ["DISPLAY"] = _display.Name });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotMatch(@"(?m)^\[error\]", run.StdErr); // the game's own error lines, not native libraries' chatter
        Assert.DoesNotMatch(@"(?m)^\[warning\].*settings", run.StdErr);
        Assert.True(File.Exists(shot), $"no screenshot was written\n{run}");

        var image = PngImage.Load(shot);
        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.Null(ImageStats.Of(image).Problem());
    }

    [WindowFact]
    public void SoundReachesTheAudioDevice()
    {
        // OpenAL Soft's wave driver stands in for a sound card and records what the game plays (the demo's music).
        string wav = Path.Combine(_dir, "out.wav");
        string conf = Path.Combine(_dir, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers=wave\nsample-type=int16\nchannels=mono\nfrequency=22050\n[wave]\nfile={wav}\n");
        var run = ProcessRun.Dotnet(DesktopExe.Path, new[] { "--demo", "--quit-after", "2", "--prefs", Path.Combine(_dir, "prefs.json") },
            TimeSpan.FromSeconds(90),
            new Dictionary<string, string> { ["DISPLAY"] = _display.Name, ["ALSOFT_CONF"] = conf });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("runs silent", run.StdErr);
        var samples = WavFile.ReadPcm16(wav, out int rate);
        // The recording is mono, so samples divided by rate gives seconds: at 22050 Hz at least
        // 11025 samples, half a second, are needed.
        Assert.True(samples.Length >= rate / 2, $"only {samples.Length} samples recorded at {rate} Hz");
        // Widened to int first, because Math.Abs on a short throws for -32768.
        int peak = samples.Max(s => Math.Abs((int)s));
        Assert.True(peak > 1000, $"the recording is silent (peak {peak})");
    }
}
