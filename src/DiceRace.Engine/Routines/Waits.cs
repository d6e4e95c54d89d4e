namespace DiceRace.Engine.Routines;

/// Yielded by a routine: resume once this many seconds of scaled time have passed.
public sealed class WaitForSeconds(float seconds)
{
    public readonly float Seconds = seconds;
}

/// Yielded by a routine: resume once this many real seconds have passed, whatever the time scale.
public sealed class WaitForRealSeconds(float seconds)
{
    public readonly float Seconds = seconds;
}

/// Yielded by a routine: resume after this frame has been drawn.
public sealed class WaitForEndOfFrame
{
}

/// Yielded by a routine: resume on the first frame the condition holds (checked after updates).
public sealed class WaitUntil(Func<bool> condition)
{
    public readonly Func<bool> Condition = condition;
}
