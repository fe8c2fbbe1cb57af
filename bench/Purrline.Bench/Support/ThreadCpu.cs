using System.Runtime.InteropServices;

namespace Purrline.Bench.Support;

/// <summary>
/// The processor time this thread has used, where the system reports it (Linux): on a machine shared with other
/// work a step's wall time includes the time other programs ran, its processor time does not.
/// </summary>
internal static class ThreadCpu
{
    private const int ThreadCpuClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Milliseconds of processor time used by this thread so far, or NaN where it cannot be read.</summary>
    public static double Milliseconds()
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN;
    }
}
