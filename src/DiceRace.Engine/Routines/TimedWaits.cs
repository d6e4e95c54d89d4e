namespace DiceRace.Engine.Routines;

/// Routines sleeping on one clock, in a binary heap by wake time (then start order): a frame looks
/// only at those due. A stopped sleeper stays until it would have woken, unless stopped ones pile up.
internal sealed class TimedWaits
{
    private RoutineHandle[] heap = new RoutineHandle[16];
    private int count;
    private int abandoned;

    public void Add(RoutineHandle r)
    {
        if (count == heap.Length) Array.Resize(ref heap, count * 2);
        r.Sleeping = true;
        heap[count] = r;
        Up(count++);
    }

    /// A sleeper was stopped; once most of the heap is such, it is rebuilt without them.
    public void Abandoned()
    {
        if (++abandoned <= 32 || abandoned * 2 <= count) return;
        var kept = 0;
        for (var i = 0; i < count; i++)
            if (!heap[i].IsDone) heap[kept++] = heap[i];
            else heap[i].Sleeping = false;
        Array.Clear(heap, kept, count - kept);
        count = kept;
        abandoned = 0;
        for (var i = count / 2 - 1; i >= 0; i--) Down(i);
    }

    /// Moves every sleeper due at now (not stopped) into woken.
    public void TakeDue(double now, List<RoutineHandle> woken)
    {
        while (count > 0 && heap[0].ResumeAt <= now)
        {
            var r = heap[0];
            heap[0] = heap[--count];
            heap[count] = null!;
            if (count > 0) Down(0);
            r.Sleeping = false;
            if (r.IsDone) abandoned = Math.Max(0, abandoned - 1);
            else woken.Add(r);
        }
    }

    private static bool Before(RoutineHandle a, RoutineHandle b) =>
        a.ResumeAt < b.ResumeAt || (a.ResumeAt == b.ResumeAt && a.Seq < b.Seq);

    private void Up(int i)
    {
        var r = heap[i];
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (!Before(r, heap[parent])) break;
            heap[i] = heap[parent];
            i = parent;
        }
        heap[i] = r;
    }

    private void Down(int i)
    {
        var r = heap[i];
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= count) break;
            if (child + 1 < count && Before(heap[child + 1], heap[child])) child++;
            if (!Before(heap[child], r)) break;
            heap[i] = heap[child];
            i = child;
        }
        heap[i] = r;
    }
}
