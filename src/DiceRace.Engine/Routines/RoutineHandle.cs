using System.Collections;

namespace DiceRace.Engine.Routines;

/// A running routine. Yield it from another routine to wait for it to finish.
public sealed class RoutineHandle
{
    internal readonly Behaviour Owner;
    internal readonly Stack<IEnumerator> Frames = new();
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
        Frames.Push(body);
    }

    public bool IsDone { get; internal set; }
}

internal enum WaitKind { NextFrame, Seconds, RealSeconds, EndOfFrame, Until, Routine, Task }
