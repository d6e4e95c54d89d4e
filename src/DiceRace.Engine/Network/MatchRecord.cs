namespace DiceRace.Engine.Network;

/// One input of a match as the service logged it: a relayed call (as every player received it) or a
/// departure (view 0, method "Left", one bool argument: for idling).
public sealed record LoggedCall(int Sender, int ViewId, string Method, IReadOnlyList<object?> Args);

/// A match being played, as the service hands it to a client that rejoins its seat or watches: the
/// setup at the load and every input since, in the room's order; the game replays them.
public sealed record MatchRecord(
    string SceneName,
    int MasterActor,
    IReadOnlyList<int> Seats,
    IReadOnlyList<string> Nicknames,
    IReadOnlyList<LoggedCall> Entries,
    IReadOnlyDictionary<int, double> HeldSeconds,
    double RejoinSeconds,
    bool Spectator);

/// A seat the service holds for this account (after its connection dropped).
public sealed record HeldSeat(string Room, double Seconds, int Stake, IReadOnlyList<string> Players);
