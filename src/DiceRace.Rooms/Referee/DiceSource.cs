using DiceRace.Rules;

namespace DiceRace.Rooms.Referee;

/// Where the server's dice come from: a secret seed per match from the system's cryptographic source,
/// and the face the seed gives. Registered as a service so that a test host can load the next roll.
public class DiceSource
{
    /// The secret seed of a new match in a room of this lobby.
    public virtual byte[] NewSeed(string lobby) => FairDice.NewSeed();

    public virtual int Face(string room, byte[] seed, string playerSeeds, long k) => FairDice.Face(seed, playerSeeds, k);
}
