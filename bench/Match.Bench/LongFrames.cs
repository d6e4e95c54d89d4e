namespace Match.Bench;

/// One frame over 1 ms of CPU: the stepping thread's kernel id, its start and end (Stopwatch
/// timestamps, the monotonic clock perf stamps its samples with), what else happened on the thread in it.
public readonly record struct LongFrame(int Thread, long Start, long End, double Us, bool Gc, bool Jit, Usage Usage, long Contentions, bool Ended)
{
    public override string ToString() => FormattableString.Invariant(
        $"{Thread} {Start} {End} {Us:0} gc={(Gc ? 1 : 0)} jit={(Jit ? 1 : 0)} faults={Usage.Faults} vol={Usage.Voluntary} invol={Usage.Involuntary} sys_us={Usage.SystemMicros} contentions={Contentions} ended={(Ended ? 1 : 0)}");
}

/// Frames over 1 ms of CPU, told apart by whether a garbage collection ran or methods were
/// compiled on the thread during them, or else the thread took page faults (fresh memory touched, the
/// kernel's time on the thread's clock), or else it blocked in the kernel (a voluntary context switch:
/// file I/O, a lock held elsewhere): the usual causes of a long frame that is not the game's work.
public sealed class LongFrameTally
{
    /// Page faults in one frame from which the kernel's share is counted as the cause.
    public const int ManyFaults = 16;

    public int WithGc, WithJit, Stopped, WithFaults, Blocked, Other;
    public double Longest;
    /// Every long frame of this tally's clients, for lining up with a profile (MATCH_BENCH_LONG_FRAMES).
    public readonly List<LongFrame> Frames = new();

    public void Add(LongFrame f) => Frames.Add(f);

    public void Merge(LongFrameTally other) => Frames.AddRange(other.Frames);

    /// Sorts the frames into the counts, the first cause that fits; a stop of every thread by the
    /// runtime for something other than a collection is known only once its events have come.
    public void Classify(RuntimeEvents? runtime)
    {
        WithGc = WithJit = Stopped = WithFaults = Blocked = Other = 0;
        foreach (var f in Frames)
        {
            if (f.Gc) WithGc++;
            else if (f.Jit) WithJit++;
            else if (runtime?.OtherStopDuring(f.Start, f.End) != null) Stopped++;
            else if (f.Usage.Faults >= ManyFaults) WithFaults++;
            else if (f.Usage.Voluntary > 0) Blocked++;
            else Other++;
            Longest = Math.Max(Longest, f.Us);
        }
    }

    public override string ToString() =>
        $"{WithGc + WithJit + Stopped + WithFaults + Blocked + Other} frames over 1 ms ({WithGc} during a collection, {WithJit} compiling methods, " +
        $"{Stopped} while the runtime stopped every thread for something else, {WithFaults} with {ManyFaults}+ page faults, {Blocked} blocked in the kernel, {Other} none of these)";
}
