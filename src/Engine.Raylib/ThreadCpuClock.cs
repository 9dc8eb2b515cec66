using System.Runtime.InteropServices;

namespace OrvanKite.Engine.RaylibBackend;

/// <summary>
/// CPU time the calling thread has used, in milliseconds: what a frame's phase really cost the
/// main thread, apart from the time it sat waiting for the driver (a software rasteriser's
/// worker threads finishing earlier drawing). Linux only; elsewhere it reads NaN.
/// </summary>
public static partial class ThreadCpuClock
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds;
        public long nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private static readonly bool s_available = OperatingSystem.IsLinux();

    public static double nowMs
    {
        get
        {
            if (!s_available || ClockGetTime(ClockThreadCpuTime, out var t) != 0) return double.NaN;
            return t.seconds * 1000.0 + t.nanoseconds / 1e6;
        }
    }
}
