using DiceRace.Engine;

namespace DiceRace.Offline.Board;

/// Scene helpers that hold one colour's cells; they have no behaviour of their own.
public abstract class ColourPath : Behaviour
{
    public List<GameObject> circles = new();
}

public sealed class BluePath : ColourPath { }
public sealed class RedPath : ColourPath { }
public sealed class GreenPath : ColourPath { }
public sealed class YellowPath : ColourPath { }
