using System.Diagnostics;
using Zarnith.EndToEnd.Tests.Support;

namespace Zarnith.EndToEnd.Tests.Desktop;

/// <summary>A touch player in a real window under X: the emote button of the match HUD answers a real click.</summary>
[Collection(WindowInputCollection.Name)]
public sealed class TouchEmoteWindowTests : IClassFixture<VirtualDisplay>
{
    // The emote button (left of the clock), and the cell of the grid it opens that holds the heart (middle of the
    // second row), in window pixels at 1280x720.
    private const int ButtonX = 640 - 138, ButtonY = 44;
    private const int HeartLeft = 478, HeartTop = 170, HeartSide = 48;

    private readonly VirtualDisplay _display;

    public TouchEmoteWindowTests(VirtualDisplay display) => _display = display;

    [WindowFact]
    public void AClickOnTheEmoteButtonOpensTheGridOfEmotes()
    {
        using var group = new ProcessGroup("touch-emote");
        var server = DedicatedServer.Start(group);
        string shots = group.PathFor("shot.png");
        var args = GameClient.AutoplayArgs(group, server.Address, "Thumb", new[]
        {
            "Connector.requiredPlayers=2", "Connector.startCreatingBotsAfter=0.5", "GameManager.preparationTime=1", "GameManager.gameLength=60",
        });
        args.AddRange(["--touch", "--screenshot", shots, "--screenshot-after", "1", "--screenshot-every", "0.5", "--quit-after", "60"]);
        var game = group.Start("game", DesktopExe.Path, args, new Dictionary<string, string> { ["DISPLAY"] = _display.Name });
        group.Expect(server.Process, l => l.Contains(" room.scene ", StringComparison.Ordinal), TimeSpan.FromSeconds(40), "the match scene");
        string window = Xdotool(group, "search", "--sync", "--onlyvisible", "--pid", game.Id.ToString()).Split('\n')[0].Trim();

        // The button shows with the start message; until then a click finds nothing, so try again a few times.
        int pink = 0;
        for (int attempt = 0; attempt < 8 && pink < 400; attempt++)
        {
            Thread.Sleep(1500);
            Xdotool(group, "mousemove", "--window", window, ButtonX.ToString(), ButtonY.ToString());
            Xdotool(group, "mousedown", "1");
            Thread.Sleep(150);
            Xdotool(group, "mouseup", "1");
            pink = HeartPixels(group, LatestShotAfter(group, shots, DateTime.UtcNow.AddSeconds(0.7)));
        }
        // The heart fills most of its 48-pixel cell; no arena, countdown or start message has that pink there.
        group.Assert(pink >= 400, $"the emote grid did not open ({pink} heart-pink pixels where its heart belongs)");
    }

    private static int HeartPixels(ProcessGroup group, string shot)
    {
        var image = PngImage.Load(shot);
        group.Assert(image.Width == 1280 && image.Height == 720, $"the window is {image.Width}x{image.Height}");
        int count = 0;
        for (int y = HeartTop; y < HeartTop + HeartSide; y++)
            for (int x = HeartLeft; x < HeartLeft + HeartSide; x++)
            {
                uint p = image.Pixels[y * image.Width + x];
                uint r = p >> 24, g = (p >> 16) & 0xFF, b = (p >> 8) & 0xFF;
                if (r > 230 && g is > 80 and < 140 && b is > 140 and < 200) count++;
            }
        return count;
    }

    /// <summary>The newest screenshot written after <paramref name="after"/>, waiting for it.</summary>
    private static string LatestShotAfter(ProcessGroup group, string pattern, DateTime after)
    {
        var clock = Stopwatch.StartNew();
        string dir = Path.GetDirectoryName(pattern)!, stem = Path.GetFileNameWithoutExtension(pattern);
        while (clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            var newest = new DirectoryInfo(dir).GetFiles(stem + "-*.png").Where(f => f.LastWriteTimeUtc > after && f.Length > 0)
                .OrderByDescending(f => f.Name, StringComparer.Ordinal).FirstOrDefault();
            // A file still being written is left for the next one.
            if (newest is not null && DateTime.UtcNow - newest.LastWriteTimeUtc > TimeSpan.FromMilliseconds(200)) return newest.FullName;
            Thread.Sleep(100);
        }
        throw group.Failure("no new screenshot came");
    }

    private string Xdotool(ProcessGroup group, params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = _display.Name;
        using var process = Process.Start(info) ?? throw group.Failure("xdotool could not start");
        string output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(20_000)) process.Kill();
        group.Assert(process.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {process.StandardError.ReadToEnd()}");
        return output;
    }
}
