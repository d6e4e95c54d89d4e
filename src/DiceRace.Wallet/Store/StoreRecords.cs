namespace DiceRace.Wallet.Store;

internal sealed record WalletUser(long Id, string Name, string LastName, string Email, string UserName, string PasswordHash);

/// The user a live access token signs in, and when the token expires.
internal sealed record TokenHolder(WalletUser User, DateTimeOffset ExpiresAt);

internal sealed record NewAccount(string Name, string LastName, string Email, string UserName, string PasswordHash, int StartingBalance);

internal enum CreateStatus { Created, EmailTaken, UserNameTaken }

internal enum MoveKind { Deposit, Withdraw }

/// Rewarded: a deposit covered by a reward ticket the endpoint has taken.
internal sealed record Movement(long UserId, MoveKind Kind, int Amount, string GameId, string? IdempotencyKey, bool Rewarded = false)
{
    /// What an idempotency key is bound to: a reused key must carry the same request.
    public string Fingerprint => $"{Kind}:{Amount}:{GameId}";
}

/// Deposits need cover: the pot of a refereed match the depositor won, else a reward ticket.
/// ClaimWindow is how long after a match its pot is recognised as a claim.
internal sealed record MovementRules(TimeSpan ClaimWindow);

/// Refused: a withdrawal or deposit that concerns a match but is not what it owes (Reason says why).
/// Pending: a claim for a match the referee has not settled yet.
internal enum MoveStatus { Applied, Replayed, Insufficient, Overflow, NotCovered, KeyReused, Refused, Pending }

internal readonly record struct MoveOutcome(MoveStatus Status, int Balance, string? Reason = null);

/// A match a ledger row belongs to: its room, the players' user names, and how it went for this account.
internal sealed record MatchSummary(long Id, string Room, IReadOnlyList<string> Players, string Result);

internal sealed record LedgerRow(DateTimeOffset At, string Kind, int Amount, int BalanceAfter, string? GameId, MatchSummary? Match = null);

internal sealed record MatchSeat(int Actor, long UserId);

/// A pot credited to the winner of a match without a claim.
internal sealed record PaidPot(long Match, long Winner, long Points);
