using System.Runtime.InteropServices;

namespace Zarnith.Desktop.Hosting;

/// <summary>CPU time the calling thread has run, to tell a frame that worked long from one whose thread waited for a
/// core on a busy machine. Linux only; -1 elsewhere.</summary>
internal static class ThreadCpuClock
{
    private const int ClockThreadCpuTimeId = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    public static long Nanoseconds()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ClockThreadCpuTimeId, out var t) != 0) return -1;
        return t.Seconds * 1_000_000_000 + t.Nanoseconds;
    }
}
