namespace DiceRace.Protocol;

/// Room property keys with a meaning to the server or to every client.
public static class RoomProperties
{
    /// The stake in points, a positive integer in a staked room (and a lobby property to match on).
    public const string Stake = "p";
    /// Refused as a room property: the seats come with the LoadScene event only.
    public const string Seats = "seats";
}

/// Player property keys with a meaning to the server or to every client.
public static class PlayerProperties
{
    /// Set by the server on a seat taken out of a match for running out its turns.
    public const string Idle = "idle";
    /// A player's contribution to the match's die, as it stands at the first roll.
    public const string Seed = "seed";
    /// Set by the server on a computer seat, to the computer's level.
    public const string Computer = "computer";
}
