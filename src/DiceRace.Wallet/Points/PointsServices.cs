using DiceRace.Wallet.Matches;
using DiceRace.Wallet.Store;

namespace DiceRace.Wallet.Points;

/// What the points endpoints need, gathered so each handler takes one parameter.
internal sealed class PointsServices(IWalletStore store, WalletOptions options, TimeProvider clock, RewardTickets rewards, IStakedRooms? rooms = null)
{
    public IWalletStore Store { get; } = store;
    public WalletOptions Options { get; } = options;
    public TimeProvider Clock { get; } = clock;
    public RewardTickets Rewards { get; } = rewards;
    /// The rooms service in the same host, when there is one.
    public IStakedRooms? Rooms { get; } = rooms;
    public IReadOnlySet<string> Games => Store.AllowedGames;
    public MovementRules Rules { get; } = new(TimeSpan.FromMinutes(options.ClaimMinutes), options.IdempotencyKeyLifetime);
}
