namespace DiceRace.Rules;

/// Where the turn of the seat in turn stands.
public enum Phase
{
    /// The die spins: the seat may roll, set off three bombs, use its teleport, or time out.
    WaitingForRoll,
    /// The die stopped at `Match.Roll`: the seat moves one of `Match.MovablePieces()`, times out, or,
    /// when nothing can move, sends the pass that `Match.RequiredPass` names.
    Rolled,
    /// The teleport was used: the seat jumps a piece 10 cells or times out.
    TeleportArmed,
    /// A bomb went off: the seat sends "NextPlayerTurn".
    BombUsed,
    Ended,
}

/// How a turn ends.
public enum TurnPass
{
    None,
    Next,
    Repeat,
}
