using System.Runtime.InteropServices;

namespace Tarneeb.Tests.Platform;

/// <summary>
/// The CPU time of the calling thread: what a piece of work costs that thread, whether the machine is
/// idle or busy (a wall clock also counts the time the thread waited for a core).
/// </summary>
public static class ThreadCpu
{
    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID on Linux

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Milliseconds of CPU the calling thread has used.</summary>
    public static double Ms()
    {
        if (ClockGetTime(ThreadCpuClock, out var t) != 0) throw new InvalidOperationException("no per-thread CPU clock");
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }
}
