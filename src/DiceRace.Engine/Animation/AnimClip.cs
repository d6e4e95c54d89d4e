namespace DiceRace.Engine.Animation;

/// A clip written in code: a function of normalised time (0..1) applied to the object, and events.
public sealed class AnimClip
{
    public readonly string Name;
    public readonly float Length;
    public readonly bool Loop;
    public readonly Action<GameObject, float>? Apply;
    public readonly List<AnimEvent> Events = new();

    public AnimClip(string name, float length, bool loop, Action<GameObject, float>? apply)
    {
        Name = name;
        Length = MathF.Max(length, 1e-4f);
        Loop = loop;
        Apply = apply;
    }

    /// Calls a method with one integer argument on the object's behaviours at a time in the clip.
    public AnimClip WithEvent(float time, string method, int argument)
    {
        Events.Add(new AnimEvent(time, method, argument));
        return this;
    }
}

public readonly record struct AnimEvent(float Time, string Method, int Argument);
