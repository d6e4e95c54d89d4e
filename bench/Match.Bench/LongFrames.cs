namespace Match.Bench;

/// Frames over 1 ms of CPU, told apart by whether a garbage collection ran or methods were
/// compiled on the thread during them: the usual causes of a long frame that is not the game's work.
public sealed class LongFrameTally
{
    public int WithGc, WithJit, Other;
    public double Longest;

    public void Add(double us, bool gc, bool jit)
    {
        if (gc) WithGc++;
        else if (jit) WithJit++;
        else Other++;
        Longest = Math.Max(Longest, us);
    }

    public void Merge(LongFrameTally other)
    {
        WithGc += other.WithGc;
        WithJit += other.WithJit;
        Other += other.Other;
        Longest = Math.Max(Longest, other.Longest);
    }

    public override string ToString() =>
        $"{WithGc + WithJit + Other} frames over 1 ms ({WithGc} during a collection, {WithJit} compiling methods, {Other} neither)";
}
