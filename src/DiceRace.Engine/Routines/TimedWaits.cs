namespace DiceRace.Engine.Routines;

/// Routines sleeping on one clock, in a binary heap by wake time (then start order): a frame looks
/// only at those due. A stopped sleeper stays until it would have woken, unless stopped ones pile up;
/// its state is handed back for reuse only when it leaves the heap, so an entry is never another routine.
internal sealed class TimedWaits(Stack<Routine> spare)
{
    private Routine[] heap = new Routine[16];
    private int count;
    private int abandoned;

    public void Add(Routine r)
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
            if (heap[i].Id != 0) heap[kept++] = heap[i];
            else Release(heap[i]);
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
            if (r.Id != 0)
            {
                r.Sleeping = false;
                woken.Add(new RoutineHandle(r));
            }
            else
            {
                abandoned = Math.Max(0, abandoned - 1);
                Release(r);
            }
        }
    }

    private void Release(Routine r)
    {
        r.Sleeping = false;
        spare.Push(r);
    }

    private static bool Before(Routine a, Routine b) =>
        a.ResumeAt < b.ResumeAt || (a.ResumeAt == b.ResumeAt && a.Order < b.Order);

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
