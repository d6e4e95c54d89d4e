using DiceRace.Rules;

namespace DiceRace.Online;

// What the rules model already holds, read through it. The handler's own fields keep only what the
// board shows (the turn and die shown, the clock on screen, the controls), so a board rebuilt from
// the match's calls needs nothing but the model to be laid out again.
public partial class PlayerHandler
{
    /// The die's faces in index order (index = face − 1): the server's order, the same for all.
    public IReadOnlyList<int> m_diceNumbers => Match.Dice;
    /// Turns of this device's player that ran out (the third takes it out).
    public int m_skippedTurns => Model.Timeouts(m_localPlayerIndex);
    /// Extra rolls this device's player has left while nothing can move.
    public int m_startingTurns => Model.StartingRollsLeft(m_localPlayerIndex);
    /// Bombs and teleport this device's player holds.
    public int m_bomb => Model.Bombs(m_localPlayerIndex);
    public bool m_teleport => Model.HasTeleport(m_localPlayerIndex);
    /// Players seated when the match loaded: the pot counts them all.
    public int m_matchPlayers => Model.Seats;
}
