using System.Runtime.InteropServices;

namespace Match.Bench;

/// CPU time of the calling thread (Linux), so a client's frame is measured apart from the others
/// and from time the thread spent waiting for a core.
public static class ThreadCpu
{
    private const int ClockThreadCputimeId = 3;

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
        if (ClockGetTime(ClockThreadCputimeId, out var t) != 0) throw new InvalidOperationException("clock_gettime failed for the thread's CPU clock.");
        return t.Seconds * 1_000_000_000 + t.Nanoseconds;
    }
}
