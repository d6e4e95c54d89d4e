using System.Collections;

namespace DiceRace.Engine.Routines;

/// A running routine. Yield it from another routine to wait for it to finish.
public sealed class RoutineHandle
{
    internal readonly Behaviour Owner;
    // The step running now, and the routines it was yielded from (made only for nested routines).
    internal IEnumerator? Top;
    internal Stack<IEnumerator>? Callers;
    internal WaitKind Wait;
    internal double ResumeAt;
    internal int ScheduledFrame;
    internal Func<bool>? Condition;
    internal RoutineHandle? Awaited;
    internal Task? AwaitedTask;
    // Start order: routines due in the same frame run in it.
    internal long Seq;
    // In a clock's heap of sleepers.
    internal bool Sleeping;

    internal RoutineHandle(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Top = body;
    }

    public bool IsDone { get; internal set; }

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

    internal void Clear()
    {
        Top = null;
        Callers?.Clear();
    }
}

internal enum WaitKind { NextFrame, Seconds, RealSeconds, EndOfFrame, Until, Routine, Task }
