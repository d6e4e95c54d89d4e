using DiceRace.Rules;

namespace DiceRace.Rooms.Referee;

/// A match the service follows: the same rules model the clients run, fed the room's relayed calls
/// and departures in the room's order, and the die the service draws for it. A staked one also has
/// a record in the bank, stakes and a turn clock. Guarded by the room's gate.
internal sealed class RefereedMatch(Match rules, MatchDice dice, int stake, DateTimeOffset payBy)
{
    public Match Rules { get; } = rules;
    public MatchDice Dice { get; } = dice;
    /// The die's draw for the referee (one delegate for the whole match).
    public Func<int, int> Draw { get; } = dice.Draw;
    /// 0 for a room without a stake (or a service without a bank): no money, no record.
    public int Stake { get; } = stake;
    public bool Staked => Stake > 0;
    public DateTimeOffset PayBy { get; } = payBy;
    /// The bank's record; 0 while it is being opened.
    public long Id { get; set; }
    public bool Settled { get; set; }
    /// Runs from the load until the match is settled.
    public TurnClock? Clock { get; set; }
}
