using DiceRace.Rules;

namespace DiceRace.Rooms.Referee;

/// A match the service follows: the same rules model the clients run, fed the room's relayed calls
/// and departures in the room's order, and the die the service draws for it. A staked one also has
/// a record in the bank holding the stakes, and a turn clock. Guarded by the room's gate.
internal sealed class RefereedMatch(Match rules, MatchDice dice, int stake, BankWrites writes)
{
    public Match Rules { get; } = rules;
    public MatchDice Dice { get; } = dice;
    /// The die's draw for the referee (one delegate for the whole match).
    public Func<int, int> Draw { get; } = dice.Draw;
    /// 0 for a room without a stake (or a service without a bank): no money, no record.
    public int Stake { get; } = stake;
    public bool Staked => Stake > 0;
    /// The referee's own name for the bank's record, so that a repeated open finds the first one.
    public string Key { get; } = Guid.NewGuid().ToString("N");
    /// The bank's record; 0 until it is open.
    public long Id { get; set; }
    /// The actors whose stake the record holds.
    public IReadOnlyList<int> Paid { get; set; } = [];
    /// The open write; true once the record is open and the stakes are held.
    public Task<bool> Opened { get; set; } = Task.FromResult(false);
    /// Settled or called off: no more of the match's money moves.
    public bool Closed { get; set; }
    /// Runs from the load until the match is closed.
    public TurnClock? Clock { get; set; }
    public BankWrites Writes { get; } = writes;
    /// Every input the rules took, in the room's order: what a rejoining player or a spectator replays.
    public List<MatchLogEntry> Log { get; } = new();
    /// The seats' nicknames at the load, for a late client to name the seats that left.
    public IReadOnlyList<string> Nicknames { get; init; } = [];
    /// When the match loaded, on the service's clock.
    public DateTimeOffset Started { get; init; }
    /// The end of the turn of an absent (held) seat in turn, while one is due.
    public ITimer? AbsentTurn { get; set; }
}
