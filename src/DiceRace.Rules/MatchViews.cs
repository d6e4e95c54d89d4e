namespace DiceRace.Rules;

/// The network view ids of the match scene, the same on every client because the scene is built in
/// this order: the controller first, then the sixteen pieces in piece order.
public static class MatchViews
{
    public const int Controller = 1;
    public const int FirstPiece = 2;

    public static int OfPiece(int piece) => FirstPiece + piece;

    /// The piece behind a view id, or −1.
    public static int PieceOf(int viewId) =>
        viewId >= FirstPiece && viewId < FirstPiece + Board.PieceCount ? viewId - FirstPiece : -1;
}
