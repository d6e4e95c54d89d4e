using System.Collections;

namespace DiceRace.Engine.Routines;

/// The state of one running routine. The scheduler keeps finished ones and hands them to the next
/// start, so starting a routine allocates nothing of the engine's own; every list that files a
/// routine holds a handle, so a reused state is never taken for the routine it ran before.
internal sealed class Routine
{
    internal Behaviour Owner = null!;
    // The start this state runs (start order: routines due in the same frame run in it); 0 while unused.
    internal long Id;
    // The step running now, and the routines it was yielded from (only for nested routines).
    internal IEnumerator? Top;
    internal Stack<IEnumerator>? Callers;
    internal WaitKind Wait;
    internal double ResumeAt;
    internal int ScheduledFrame;
    internal Func<bool>? Condition;
    internal RoutineHandle Awaited;
    internal Task? AwaitedTask;
    // In a clock's heap of sleepers (there until it would have woken, also once ended: the state is
    // reused only after it has left the heap, which orders it by ResumeAt and Order).
    internal bool Sleeping;
    // The start it was begun for, kept after the end for the heap's order.
    internal long Order;
    // The owner's other routines.
    private Routine? previous, next;

    internal void Begin(Behaviour owner, IEnumerator body, long id)
    {
        Owner = owner;
        Top = body;
        Id = Order = id;
        next = owner.routines;
        if (next != null) next.previous = this;
        owner.routines = this;
    }

    /// Runs a nested routine on top; callers holds the steps beneath while it has none of its own.
    internal void Push(IEnumerator nested, Stack<IEnumerator> callers)
    {
        (Callers ??= callers).Push(Top!);
        Top = nested;
    }

    /// The finished top step gives way to its caller; false when none is left.
    internal bool Pop()
    {
        Top = Callers is { Count: > 0 } ? Callers.Pop() : null;
        return Top != null;
    }

    /// Ends the start it runs: every handle to it is done from here on.
    internal void End()
    {
        if (previous != null) previous.next = next;
        else if (Owner.routines == this) Owner.routines = next;
        if (next != null) next.previous = previous;
        previous = next = null;
        Id = 0;
        Owner = null!;
        Top = null;
        Condition = null;
        Awaited = default;
        AwaitedTask = null;
    }
}

internal enum WaitKind { NextFrame, Seconds, RealSeconds, EndOfFrame, Until, Routine, Task }
