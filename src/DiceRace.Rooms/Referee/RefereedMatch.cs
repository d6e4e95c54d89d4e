using DiceRace.Rules;

namespace DiceRace.Rooms.Referee;

/// A staked match the service follows: the same rules model the clients run, fed the room's relayed
/// calls and departures in the room's order. Guarded by the room's gate.
internal sealed class RefereedMatch(Match rules, int stake, DateTimeOffset payBy)
{
    public Match Rules { get; } = rules;
    public int Stake { get; } = stake;
    public DateTimeOffset PayBy { get; } = payBy;
    /// The bank's record; 0 while it is being opened.
    public long Id { get; set; }
    public bool Settled { get; set; }
    /// Runs from the load until the match is settled.
    public TurnClock? Clock { get; set; }
}
