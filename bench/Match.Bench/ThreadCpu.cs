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

    private const int RusageThread = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct Rusage
    {
        public long UserSeconds, UserMicros, SystemSeconds, SystemMicros;
        public long MaxRss, Ixrss, Idrss, Isrss, MinorFaults, MajorFaults, Swaps, InBlocks, OutBlocks, MessagesSent, MessagesReceived, Signals, VoluntarySwitches, InvoluntarySwitches;
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRusage(int who, out Rusage usage);

    /// The calling thread's page faults (minor and major) and context switches so far.
    public static (long Faults, long Switches) Usage()
    {
        if (GetRusage(RusageThread, out var u) != 0) return (0, 0);
        return (u.MinorFaults + u.MajorFaults, u.VoluntarySwitches + u.InvoluntarySwitches);
    }

    public static long Nanoseconds()
    {
        if (ClockGetTime(ClockThreadCputimeId, out var t) != 0) throw new InvalidOperationException("clock_gettime failed for the thread's CPU clock.");
        return t.Seconds * 1_000_000_000 + t.Nanoseconds;
    }
}
