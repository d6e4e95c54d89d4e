namespace Match.Bench;

/// Frames over 1 ms of CPU, told apart by whether a garbage collection ran or methods were
/// compiled on the thread during them, or else the thread took page faults (fresh memory touched, the
/// kernel's time on the thread's clock): the usual causes of a long frame that is not the game's work.
public sealed class LongFrameTally
{
    /// Page faults in one frame from which the kernel's share is counted as the cause.
    public const int ManyFaults = 16;

    public int WithGc, WithJit, WithFaults, Other;
    public double Longest;

    public void Add(double us, bool gc, bool jit, long faults)
    {
        if (gc) WithGc++;
        else if (jit) WithJit++;
        else if (faults >= ManyFaults) WithFaults++;
        else Other++;
        Longest = Math.Max(Longest, us);
    }

    public void Merge(LongFrameTally other)
    {
        WithGc += other.WithGc;
        WithJit += other.WithJit;
        WithFaults += other.WithFaults;
        Other += other.Other;
        Longest = Math.Max(Longest, other.Longest);
    }

    public override string ToString() =>
        $"{WithGc + WithJit + WithFaults + Other} frames over 1 ms ({WithGc} during a collection, {WithJit} compiling methods, {WithFaults} with {ManyFaults}+ page faults, {Other} none of these)";
}
