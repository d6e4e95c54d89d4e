using DiceRace.Engine.Storage;

namespace DiceRace.UI;

/// "Move automatically when only one move is possible": on unless the player turned it off, for the
/// offline boards and the online match alike.
public static class AutoMoveSetting
{
    public const string Key = "autoMoveSingle";
    /// The pause before the lone move is made: the player sees the roll first.
    public const float Delay = 0.6f;

    public static bool IsOn(SettingsStore settings) => settings.GetInt(Key, 1) != 0;
    public static void Set(SettingsStore settings, bool on) => settings.SetInt(Key, on ? 1 : 0);
}

/// Waits for the same lone move to stay the only one for the whole delay, then gives it once.
public struct LoneMoveWait<T> where T : class
{
    private T? only;
    private float held;

    /// The move to make now, or null; candidate is this frame's lone move (null when there is none).
    public T? Due(T? candidate, float deltaTime, float delay)
    {
        if (candidate == null || candidate != only)
        {
            (only, held) = (candidate, 0);
            return null;
        }
        held += deltaTime;
        if (held < delay) return null;
        (only, held) = (null, 0);
        return candidate;
    }
}
