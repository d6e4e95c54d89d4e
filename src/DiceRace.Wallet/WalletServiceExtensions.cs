using DiceRace.Wallet.Accounts;
using DiceRace.Wallet.Http;
using DiceRace.Wallet.Matches;
using DiceRace.Wallet.Page;
using DiceRace.Wallet.Points;
using DiceRace.Wallet.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace DiceRace.Wallet;

public static class WalletServiceExtensions
{
    /// Reads the "Wallet" settings and registers the store and endpoint services.
    /// Invalid settings stop the host at start with every problem listed.
    public static IServiceCollection AddWallet(this IServiceCollection services, IConfiguration configuration)
    {
        var options = new WalletOptions();
        configuration.GetSection(WalletOptions.Section).Bind(options);
        var problems = options.Problems().ToList();
        if (problems.Count > 0)
            throw new InvalidOperationException("Invalid wallet settings: " + string.Join(" ", problems));

        services.AddSingleton(options);
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton<IWalletStore>(_ => new SqliteWalletStore(options.DatabasePath));
        services.AddSingleton(provider => new SignInLimiter(options, provider.GetRequiredService<TimeProvider>()));
        SignUpLimit.Add(services, options);
        services.AddSingleton<AccountServices>();
        services.AddSingleton<PointsServices>();
        services.AddSingleton(sp => new MatchLedger(sp.GetRequiredService<IWalletStore>(), sp.GetRequiredService<TimeProvider>()));
        return services;
    }

    /// Opens (and if needed migrates) the database, then maps the endpoints and the wallet page.
    public static WebApplication MapWallet(this WebApplication endpoints)
    {
        var provider = endpoints.Services;
        var options = provider.GetRequiredService<WalletOptions>();
        var store = provider.GetRequiredService<IWalletStore>();
        store.Initialize(options.AllowedGames.ToList());
        // The rooms of a stopped service are gone: no match left open can be finished.
        store.CloseInterruptedMatchesAsync(provider.GetRequiredService<TimeProvider>().GetUtcNow()).GetAwaiter().GetResult();

        endpoints.UseRateLimiter();
        var api = endpoints.MapGroup("");
        api.AddEndpointFilter<FailureFilter>();
        AccountEndpoints.Map(api, options.Paths);
        PointsEndpoints.Map(api, options.Paths);
        WalletPage.Map(api, options.Paths);
        return endpoints;
    }
}
