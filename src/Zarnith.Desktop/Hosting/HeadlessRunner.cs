using System.Diagnostics;

namespace Zarnith.Desktop.Hosting;

/// <summary>
/// Runs the game with no window, graphics or sound: frames of 1/TargetFrameRate seconds, paced to real time, or
/// back to back with --fast.
/// </summary>
internal static class HeadlessRunner
{
    public static int Run(GameSession session, bool fast)
    {
        var app = session.Runtime.App;
        var stats = new FrameStats();
        var clock = Stopwatch.StartNew();
        try
        {
            double due = 0;
            while (!session.QuitRequested)
            {
                float frame = 1f / (app.TargetFrameRate > 0 ? app.TargetFrameRate : 60);
                stats.BeginUpdate();
                session.RunFrame(frame);
                stats.EndUpdate();
                if (fast) continue;
                due += frame;
                double ahead = due - clock.Elapsed.TotalSeconds;
                if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
                else if (ahead < -0.25) due = clock.Elapsed.TotalSeconds; // fell behind: do not sprint to catch up
            }
            return session.ExitCode;
        }
        finally
        {
            session.Runtime.Log.Info(stats.Summary(clock.Elapsed.TotalSeconds));
        }
    }
}
