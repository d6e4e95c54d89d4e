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
