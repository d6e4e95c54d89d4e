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

/// Deposits need cover: a reward ticket the endpoint has taken (Movement.Rewarded); the daily
/// allowance bounds the tickets. MatchWindow is how long after a refereed match opened the game's own
/// stake withdrawal and pot deposit for it are recognised and answered from its record.
/// KeyLifetime is how long an idempotency key binds: an older one counts as unused.
internal sealed record MovementRules(TimeSpan MatchWindow, TimeSpan KeyLifetime);

/// Answered: the game's stake withdrawal or pot deposit for a match whose money the referee moved
/// already; nothing moves, the reply carries the balance (Reason says what was done).
/// Refused: a withdrawal or deposit that concerns a match but is not what it owes (Reason says why).
/// NotOver: a pot deposit that came before the referee's settlement was written; a retry gets the answer.
internal enum MoveStatus { Applied, Replayed, Answered, Insufficient, Overflow, NotCovered, KeyReused, Refused, NotOver }

internal readonly record struct MoveOutcome(MoveStatus Status, int Balance, string? Reason = null);

/// A match a ledger row belongs to: its room, the players' user names, and how it went for this account.
internal sealed record MatchSummary(long Id, string Room, IReadOnlyList<string> Players, string Result);

internal sealed record LedgerRow(DateTimeOffset At, string Kind, int Amount, int BalanceAfter, string? GameId, MatchSummary? Match = null);

/// A seat of a match being opened; its stake is taken into the match only when Pays (the player is
/// still there).
internal sealed record MatchSeat(int Actor, long UserId, bool Pays);

/// An open match's record: its id and the actors whose stake it holds.
internal sealed record OpenMatch(long Id, IReadOnlyList<int> Paid);

/// A match's die as the referee stored it: the commitment, the revealed seed (hex), the players'
/// seeds, and each roll in order with the actor and user name of its roller.
internal sealed record StoredDice(long Match, string Commitment, string Seed, string PlayerSeeds, IReadOnlyList<StoredRoll> Rolls);

internal sealed record StoredRoll(int Actor, string Player, int Face);
