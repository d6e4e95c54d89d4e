namespace DiceRace.Engine.Routines;

/// Routines sleeping on one clock, in a binary heap by wake time (then start order): a frame looks
/// only at those due. A stopped sleeper stays until it would have woken, unless stopped ones pile up;
/// an entry keeps its own wake time and start, so a stopped one whose state was reused stays in place.
internal sealed class TimedWaits
{
    private struct Sleeper
    {
        public RoutineHandle Handle;
        public double At;
    }

    private Sleeper[] heap = new Sleeper[16];
    private int count;
    private int abandoned;

    public void Add(Routine r)
    {
        if (count == heap.Length) Array.Resize(ref heap, count * 2);
        r.Sleeping = true;
        heap[count] = new Sleeper { Handle = new RoutineHandle(r), At = r.ResumeAt };
        Up(count++);
    }

    /// A sleeper was stopped; once most of the heap is such, it is rebuilt without them.
    public void Abandoned()
    {
        if (++abandoned <= 32 || abandoned * 2 <= count) return;
        var kept = 0;
        for (var i = 0; i < count; i++)
            if (!heap[i].Handle.IsDone) heap[kept++] = heap[i];
        Array.Clear(heap, kept, count - kept);
        count = kept;
        abandoned = 0;
        for (var i = count / 2 - 1; i >= 0; i--) Down(i);
    }

    /// Moves every sleeper due at now (not stopped) into woken.
    public void TakeDue(double now, List<RoutineHandle> woken)
    {
        while (count > 0 && heap[0].At <= now)
        {
            var h = heap[0].Handle;
            heap[0] = heap[--count];
            heap[count] = default;
            if (count > 0) Down(0);
            if (h.Live is { } r)
            {
                r.Sleeping = false;
                woken.Add(h);
            }
            else abandoned = Math.Max(0, abandoned - 1);
        }
    }

    private static bool Before(in Sleeper a, in Sleeper b) =>
        a.At < b.At || (a.At == b.At && a.Handle.Id < b.Handle.Id);

    private void Up(int i)
    {
        var s = heap[i];
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (!Before(s, heap[parent])) break;
            heap[i] = heap[parent];
            i = parent;
        }
        heap[i] = s;
    }

    private void Down(int i)
    {
        var s = heap[i];
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= count) break;
            if (child + 1 < count && Before(heap[child + 1], heap[child])) child++;
            if (!Before(heap[child], s)) break;
            heap[i] = heap[child];
            i = child;
        }
        heap[i] = s;
    }
}
