using System.Globalization;
using System.Security.Claims;

namespace DiceRace.Rooms.Referee;

/// The signed-in account of a connection, from the principal the host's authentication gave it:
/// NameIdentifier (the account id), Name, Sid (an id of the token) and Expiration (Unix ms).
public sealed record RoomAccount(long Id, string Name, string TokenId, DateTimeOffset ExpiresAt)
{
    public static RoomAccount? Of(ClaimsPrincipal? user)
    {
        if (user?.Identity?.IsAuthenticated != true) return null;
        if (!long.TryParse(user.FindFirstValue(ClaimTypes.NameIdentifier), NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return null;
        var expires = long.TryParse(user.FindFirstValue(ClaimTypes.Expiration), NumberStyles.None, CultureInfo.InvariantCulture, out var ms)
            ? DateTimeOffset.FromUnixTimeMilliseconds(ms) : DateTimeOffset.MaxValue;
        return new RoomAccount(id, user.FindFirstValue(ClaimTypes.Name) ?? "", user.FindFirstValue(ClaimTypes.Sid) ?? "", expires);
    }
}

/// Where a staked match's money is kept. Registering one makes staked rooms ("p" above 0) admit only
/// signed-in accounts, one seat each, and makes the rooms service referee their matches.
public interface IMatchBank
{
    /// Opens the match record; returns its id. Each seat then pays by withdrawing the stake.
    Task<long> OpenMatchAsync(string room, int stake, IReadOnlyList<(int Actor, long Account)> seats);

    /// Closes the seats that have not paid; returns their actor numbers.
    Task<IReadOnlyList<int>> DropUnpaidAsync(long match);

    /// A seat left the room; a stake it paid stays in the pot.
    Task SeatLeftAsync(long match, int actor);

    /// The referee saw this actor win: records the pot (stake × paid seats) for its account to claim.
    Task SettleAsync(long match, int winnerActor);
}
