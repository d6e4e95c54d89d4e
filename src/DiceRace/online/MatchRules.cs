namespace DiceRace.Online;

/// The move rules every receiver checks a call against.
public static class MatchRules
{
    public const int TeleportJump = 10;

    /// At home a piece leaves on a six; on its route it may not run past its End cell.
    public static bool MayMove(int index, int roll, int routeLength) =>
        index == -1 ? roll == 6 : index + roll < routeLength;

    public static bool MayJump(int index, int routeLength) => index != -1 && index + TeleportJump < routeLength;

    /// The steps and kind of the one move a tap on this piece sends, or null when it may not move.
    public static (int slots, bool teleport)? MoveFor(int index, int roll, int routeLength, bool teleporting)
    {
        if (teleporting) return MayJump(index, routeLength) ? (TeleportJump, true) : null;
        if (index == -1) return roll == 6 ? (1, false) : null;
        return index + roll < routeLength ? (roll, false) : null;
    }
}
