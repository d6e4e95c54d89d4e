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

    /// The calling thread's page faults (minor and major), context switches (a sched_yield that
    /// gives the core away counts as involuntary) and kernel time so far.
    public static Usage Now()
    {
        if (GetRusage(RusageThread, out var u) != 0) return default;
        return new Usage(u.MinorFaults + u.MajorFaults, u.VoluntarySwitches, u.InvoluntarySwitches, u.SystemSeconds * 1_000_000 + u.SystemMicros);
    }

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetTid();

    [ThreadStatic] private static int tid;

    /// The calling thread's id as the kernel knows it (what perf and /proc name it by).
    public static int OsThreadId() => tid != 0 ? tid : tid = GetTid();

    public static long Nanoseconds()
    {
        if (ClockGetTime(ClockThreadCputimeId, out var t) != 0) throw new InvalidOperationException("clock_gettime failed for the thread's CPU clock.");
        return t.Seconds * 1_000_000_000 + t.Nanoseconds;
    }
}

public readonly record struct Usage(long Faults, long Voluntary, long Involuntary, long SystemMicros)
{
    public static Usage operator -(Usage a, Usage b) =>
        new(a.Faults - b.Faults, a.Voluntary - b.Voluntary, a.Involuntary - b.Involuntary, a.SystemMicros - b.SystemMicros);
}
