namespace DiceRace.Engine.Routines;

/// A started routine. Yield it from another routine to wait for it to finish. The routine's state
/// is reused by a later start once this one has finished or been stopped; a handle kept past that
/// stays done: it can neither stop nor be awaited as the routine that took its place. The default
/// handle is done.
public readonly struct RoutineHandle : IEquatable<RoutineHandle>
{
    internal readonly Routine? Routine;
    // The start this handle names; the routine's state carries the start it runs now.
    internal readonly long Id;

    internal RoutineHandle(Routine routine)
    {
        Routine = routine;
        Id = routine.Id;
    }

    public bool IsDone => Routine is null || Routine.Id != Id;

    /// The running routine this handle names, or null once it is done.
    internal Routine? Live => Routine is { } r && r.Id == Id ? r : null;

    public bool Equals(RoutineHandle other) => ReferenceEquals(Routine, other.Routine) && Id == other.Id;
    public override bool Equals(object? obj) => obj is RoutineHandle other && Equals(other);
    public override int GetHashCode() => Id.GetHashCode();
    public static bool operator ==(RoutineHandle a, RoutineHandle b) => a.Equals(b);
    public static bool operator !=(RoutineHandle a, RoutineHandle b) => !a.Equals(b);
}
