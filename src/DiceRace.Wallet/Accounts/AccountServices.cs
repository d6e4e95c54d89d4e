using DiceRace.Wallet.Store;
using Microsoft.AspNetCore.Identity;

namespace DiceRace.Wallet.Accounts;

/// What the account endpoints need, gathered so each handler takes one parameter.
internal sealed class AccountServices(IWalletStore store, WalletOptions options, TimeProvider clock, SignInLimiter limiter, SignUpLimit signUps)
{
    public IWalletStore Store { get; } = store;
    public WalletOptions Options { get; } = options;
    public TimeProvider Clock { get; } = clock;
    public SignInLimiter Limiter { get; } = limiter;
    public SignUpLimit SignUps { get; } = signUps;

    /// The user type is only a marker for the framework's hasher; the e-mail is passed where it asks for a user.
    public PasswordHasher<string> Hasher { get; } = new();

    public string DecoyHash { get; } = new PasswordHasher<string>().HashPassword("", Convert.ToBase64String(Guid.NewGuid().ToByteArray()));
}
