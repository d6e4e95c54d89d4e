namespace DiceRace.Rooms.Referee;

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
}
