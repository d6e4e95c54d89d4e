using DiceRace.Rules;

namespace DiceRace.Online;

// Rule tests set up a position instead of playing until chance brings it about.
public partial class PlayerHandler
{
    /// Tests only: puts pieces at route indices (−1: back to the yard), in the order given, and
    /// gives the seat in turn its power-ups, on this client's model and board alike. Every client
    /// of the match must take the same arrangement before the first roll.
    internal void Arrange(IEnumerable<(int Piece, int RouteIndex)> placed, int bombs = 0, bool teleport = false)
    {
        if (Busy || Model.Phase != Phase.WaitingForRoll || Model.DiceIndex >= 0)
            throw new InvalidOperationException("A position is arranged only before the first roll.");
        foreach (var (piece, routeIndex) in placed) Model.Place(piece, routeIndex);
        Model.Give(Model.Turn, bombs, teleport);

        LayOut();
        if (Model.Turn == m_localPlayerIndex) ShowPowerUps();
        SetButtons(IsLocalTurn);
    }
}
