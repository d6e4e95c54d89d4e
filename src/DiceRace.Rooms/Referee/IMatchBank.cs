namespace DiceRace.Rooms.Referee;

/// One roll of a match: who rolled and the face the server drew.
public sealed record MatchRoll(int Actor, int Face);

/// A match's die as revealed at its end: the commitment sent at the load, the seed behind it (hex),
/// the players' seeds as the draw used them, and every roll in order.
public sealed record MatchDiceRecord(string Commitment, string Seed, string PlayerSeeds, IReadOnlyList<MatchRoll> Rolls);

/// An account of the wallet behind a connection's bearer token.
public sealed record RoomAccount(long Id, string Name);

/// Where a staked match's money is kept. Registering one makes staked rooms ("p" above 0) admit only
/// signed-in accounts, one seat each, and makes the rooms service referee their matches.
public interface IMatchBank
{
    /// The account behind a bearer token, or null when the token is unknown or expired.
    Task<RoomAccount?> FindAccountAsync(string token);

    /// Opens the match record; returns its id. Each seat then pays by withdrawing the stake.
    Task<long> OpenMatchAsync(string room, int stake, IReadOnlyList<(int Actor, long Account)> seats);

    /// Closes the seats that have not paid; returns their actor numbers.
    Task<IReadOnlyList<int>> DropUnpaidAsync(long match);

    /// A seat left the room; a stake it paid stays in the pot.
    Task SeatLeftAsync(long match, int actor);

    /// The referee saw this actor win: records the pot (stake × paid seats) for its account to claim.
    Task SettleAsync(long match, int winnerActor);

    /// Keeps the match's rolls and the revealed seed with its record; writing the same again changes nothing.
    Task RecordDiceAsync(long match, MatchDiceRecord dice);
}
