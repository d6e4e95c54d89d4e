using DiceRace.Engine.Network;
using DiceRace.Rules;

namespace DiceRace.Online;

/// The referee judges a call by its view id (the controller, then the pieces in piece order), and
/// ids follow the order the scene creates its views in. A scene that numbers them otherwise would
/// play another match than the server's, so it fails at load instead.
public static class MatchViewCheck
{
    /// What is out of place, or null when every view has the id the referee expects.
    public static string? Misplaced(PlayerHandler handler)
    {
        var wrong = new List<string>();
        if (handler.View.ViewId != MatchViews.Controller)
            wrong.Add($"the controller has view {handler.View.ViewId}, not {MatchViews.Controller}");
        for (var piece = 0; piece < Board.PieceCount; piece++)
        {
            var id = handler.PieceObject(piece).GetComponent<NetworkView>()?.ViewId;
            if (id != MatchViews.OfPiece(piece)) wrong.Add($"piece {piece} has view {id?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"}, not {MatchViews.OfPiece(piece)}");
        }
        return wrong.Count == 0 ? null : "The match scene's network views are not in the order the server judges them by: " + string.Join("; ", wrong) + ".";
    }

    /// Throws when a view is out of place, so a scene built in another order never plays.
    public static void Verify(PlayerHandler handler)
    {
        if (Misplaced(handler) is { } wrong) throw new InvalidOperationException(wrong);
    }
}
