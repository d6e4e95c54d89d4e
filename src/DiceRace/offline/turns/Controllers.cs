/*
 * Binds the shared turn logic of TurnController to the four colours. Each subclass supplies its
 * Hue and backs Flag with its own public bool, so code that goes through the base class and code
 * that holds the concrete type read and write the same value. The click handlers only pass on to
 * Roll.
 */
using DiceRace.Offline.Board;

namespace DiceRace.Offline.Turns;

/// Blue's turn controller.
public sealed class PerButton : TurnController
{
    public bool blue;
    public override Hue Colour => Hue.Blue;
    public override bool Flag { get => blue; set => blue = value; }
    public void onClickButt() => Roll();
}

/// Red's turn controller.
public sealed class PerButton1 : TurnController
{
    public bool red;
    public override Hue Colour => Hue.Red;
    public override bool Flag { get => red; set => red = value; }
    public void onClickButt1() => Roll();
}

/// Green's turn controller.
public sealed class PerButton2 : TurnController
{
    public bool green;
    public override Hue Colour => Hue.Green;
    public override bool Flag { get => green; set => green = value; }
    public void onClickButt() => Roll();
}

/// Yellow's turn controller.
public sealed class PerButton3 : TurnController
{
    public bool yellow;
    public override Hue Colour => Hue.Yellow;
    public override bool Flag { get => yellow; set => yellow = value; }
    public void onClickButt() => Roll();
}
