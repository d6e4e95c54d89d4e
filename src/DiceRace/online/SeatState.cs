namespace DiceRace.Online;

/// What every client knows about one seat, so it can check the seat's calls: its power-ups and
/// starting rolls follow from the moves all clients replay.
public sealed class SeatState
{
    public int bombs;
    public bool teleport;
    public int startingLeft;
    /// Its pieces still stand on the board although the player has left.
    public bool departed;
}
