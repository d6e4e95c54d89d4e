namespace DiceRace.Wallet.Store;

internal sealed record WalletUser(long Id, string Name, string LastName, string Email, string UserName, string PasswordHash);

internal sealed record NewAccount(string Name, string LastName, string Email, string UserName, string PasswordHash, int StartingBalance);

internal enum CreateStatus { Created, EmailTaken, UserNameTaken }

internal enum MoveKind { Deposit, Withdraw }

internal sealed record Movement(long UserId, MoveKind Kind, int Amount, string GameId, string? IdempotencyKey)
{
    /// What an idempotency key is bound to: a reused key must carry the same request.
    public string Fingerprint => $"{Kind}:{Amount}:{GameId}";
}

/// Deposits need cover: open entitlements of the same game first, then the daily allowance.
internal sealed record MovementRules(int DailyAllowance, TimeSpan EntitlementWindow)
{
    public const int StakesPerEntitlement = 4;
}

internal enum MoveStatus { Applied, Replayed, Insufficient, Overflow, NotCovered, KeyReused }

internal readonly record struct MoveOutcome(MoveStatus Status, int Balance);

internal sealed record LedgerRow(DateTimeOffset At, string Kind, int Amount, int BalanceAfter, string? GameId);
