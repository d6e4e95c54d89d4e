using DiceRace.Engine.Storage;
using DiceRace.Offline.Board;
using DiceRace.Rules.Computer;

namespace DiceRace.Offline.Turns;

/// Who plays each colour of the offline boards, as the start screen stores it: a person, or the
/// computer at a level.
public static class OfflineSeats
{
    private static string KeyOf(Hue hue) => hue.Key + "Player";

    /// The computer's level for a colour, null when a person plays it.
    public static ComputerLevel? LevelOf(SettingsStore settings, Hue hue) =>
        ComputerLevels.TryParse(settings.GetString(KeyOf(hue), ""), out var level) ? level : null;

    public static void Set(SettingsStore settings, Hue hue, ComputerLevel? level) =>
        settings.SetString(KeyOf(hue), level?.ToString() ?? "");

    /// The name a colour plays under: the stored one, else the computer's seat name, else the colour's.
    public static string NameOf(SettingsStore settings, Hue hue, string colourName) =>
        settings.GetString(hue.Key, "") is { Length: > 0 } name ? name
        : LevelOf(settings, hue) is { } level ? level.SeatName()
        : colourName;
}
