using System.Globalization;
using System.Security.Claims;

namespace DiceRace.Rooms.Referee;

/// One roll of a match: who rolled and the face the server drew.
public sealed record MatchRoll(int Actor, int Face);

/// A match's die as revealed at its end: the commitment sent at the load, the seed behind it (hex),
/// the players' seeds as the draw used them, and every roll in order.
public sealed record MatchDiceRecord(string Commitment, string Seed, string PlayerSeeds, IReadOnlyList<MatchRoll> Rolls);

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

/// A seat of a match being opened: the actor, its account, and whether its stake is taken (a seated
/// player who left before the load pays nothing and is out at once).
public sealed record StakedSeat(int Actor, long Account, bool Pays);

/// The bank's record of an open match: its id and the actors whose stake it holds.
public sealed record OpenedMatch(long Id, IReadOnlyList<int> Paid);

/// Where a staked match's money is kept. Registering one makes staked rooms ("p" above 0) admit only
/// signed-in accounts, one seat each, and makes the rooms service referee their matches.
///
/// Every write is one transaction and may be repeated: the referee repeats a write whose answer it
/// did not get (a failure, a lost reply) until one succeeds, so a repeat must change nothing more.
public interface IMatchBank
{
    /// Opens the match record and takes the stake of every seat that pays into it, in one write; a
    /// seat whose balance does not cover the stake is closed and not in Paid. The key is the
    /// referee's own for this match: a repeat returns the first open's record.
    Task<OpenedMatch> OpenMatchAsync(string key, string room, int stake, IReadOnlyList<StakedSeat> seats);

    /// A seat left the open match; the stake it paid stays in the pot.
    Task SeatLeftAsync(long match, int actor);

    /// The referee saw this actor win: pays it stake × paid seats and closes the match, in one write.
    Task SettleAsync(long match, int winnerActor);

    /// The match cannot be finished (the server stops): refunds every stake held and closes it, in one write.
    Task CallOffAsync(long match);

    /// A node of the cluster died: every match it opened that is still open is called off and its
    /// stakes refunded, in one fenced write, so that many nodes asking refund once. The number called
    /// off. A bank that no other node shares has none to call off (its own node does at its start).
    Task<int> CallOffNodeAsync(string node) => Task.FromResult(0);

    /// Keeps the match's rolls and the revealed seed with its record; writing the same again changes nothing.
    Task RecordDiceAsync(long match, MatchDiceRecord dice);
}
