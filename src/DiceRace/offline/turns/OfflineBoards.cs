using DiceRace.Offline.Board;
using DiceRace.Scenes;

namespace DiceRace.Offline.Turns;

/// Which colours play on each offline board and how many finishers end its game; the one place
/// that says so, for the scenes that build the boards and the referee that ends them.
public static class OfflineBoards
{
    public static Hue[] Colours(int players) => players switch
    {
        2 => [Hue.Blue, Hue.Green],
        3 => [Hue.Blue, Hue.Red, Hue.Green],
        _ => Hue.All,
    };

    /// The number of players of an offline board scene; null for every other scene.
    public static int? PlayersOf(string scene) => scene switch
    {
        SceneCatalog.Board2 => 2,
        SceneCatalog.Board3 => 3,
        SceneCatalog.Board4 => 4,
        _ => null,
    };

    /// The colours of a board scene and the finishers that end its game (all but one).
    public static (Hue[] colours, int finishers)? Rule(string scene) =>
        PlayersOf(scene) is { } players ? (Colours(players), players - 1) : null;
}
