namespace DiceRace.Rules;

/// Kind of a board cell; the values are the cell behaviour's own.
public enum CellType
{
    Default = 0,
    Safe = 1,
    Home = 2,
    Spawn = 3,
    Bomb = 4,
    Teleport = 5,
    End = 6,
}
