namespace DiceRace.Wallet.Accounts;

/// Tells whoever holds live connections opened with a token (the rooms hub) that it was revoked.
public sealed class TokenRevocations
{
    /// The account and the token's id (the Sid claim of its principal).
    public event Action<long, string>? Revoked;

    internal void Raise(long account, string tokenId) => Revoked?.Invoke(account, tokenId);
}
