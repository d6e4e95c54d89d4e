namespace DiceRace.Protocol;

/// The network view ids of the match scene, which the referee judges calls by: the controller
/// first, then the sixteen pieces in piece order. Every client's scene must hand them out so.
public static class MatchViews
{
    public const int Controller = 1;
    public const int FirstPiece = 2;
    public const int PieceCount = 16;
    public const int LastPiece = FirstPiece + PieceCount - 1;

    public static int OfPiece(int piece) => FirstPiece + piece;

    /// The piece behind a view id, or −1.
    public static int PieceOf(int viewId) => viewId is >= FirstPiece and <= LastPiece ? viewId - FirstPiece : -1;
}

/// The remote calls of a match the referee judges: on the controller's view all but Move, which a
/// piece's view receives. Every client's controller and pieces answer to these names.
public static class MatchCalls
{
    public const string TurnDice = nameof(TurnDice);
    public const string NextPlayerTurn = nameof(NextPlayerTurn);
    public const string RepeatPlayerTurn = nameof(RepeatPlayerTurn);
    public const string UseBomb = nameof(UseBomb);
    public const string UseTeleport = nameof(UseTeleport);
    public const string Move = nameof(Move);
}
