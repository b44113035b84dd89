using System.Runtime.InteropServices;

namespace Tarneeb.Desktop;

/// <summary>
/// CPU time for the benchmark, read without allocating: the whole process (every thread, Mesa's
/// rasterizer threads included) and the calling thread alone. The thread's figure is NaN where the
/// system has no per-thread clock.
/// </summary>
public static partial class CpuClock
{
    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID on Linux

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private static bool threadClockMissing;

    /// <summary>Milliseconds of CPU the process has used, all threads.</summary>
    public static double ProcessMs() => Environment.CpuUsage.TotalTime.TotalMilliseconds;

    /// <summary>Milliseconds of CPU the calling thread has used.</summary>
    public static double ThreadMs()
    {
        if (threadClockMissing) return double.NaN;
        try
        {
            if (ClockGetTime(ThreadCpuClock, out var t) != 0) return double.NaN;
            return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            threadClockMissing = true;
            return double.NaN;
        }
    }
}
