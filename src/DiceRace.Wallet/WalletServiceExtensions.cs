using DiceRace.Wallet.Accounts;
using DiceRace.Wallet.Http;
using DiceRace.Wallet.Matches;
using DiceRace.Wallet.Page;
using DiceRace.Wallet.Points;
using DiceRace.Wallet.Store;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace DiceRace.Wallet;

public static class WalletServiceExtensions
{
    /// Reads the "Wallet" settings and registers the store (unless one was registered first, as a
    /// test's fault-injecting wrapper is) and the endpoint services.
    /// Invalid settings stop the host at its start with every problem listed.
    public static IServiceCollection AddWallet(this IServiceCollection services, IConfiguration configuration)
    {
        // The values the registrations below are made with; the same binding is checked when the
        // host starts, and by PrepareWalletDatabase before the store opens.
        var options = new WalletOptions();
        configuration.GetSection(WalletOptions.Section).Bind(options);
        services.AddOptions<WalletOptions>().Bind(configuration.GetSection(WalletOptions.Section)).ValidateOnStart();
        services.TryAddEnumerable(ServiceDescriptor.Singleton<IValidateOptions<WalletOptions>, WalletOptionsValidation>());

        services.AddSingleton(options);
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton(_ => WalletStores.Create(options));
        services.AddHostedService(sp => new IdempotencySweep(sp.GetRequiredService<IWalletStore>(), options,
            sp.GetRequiredService<TimeProvider>(), sp.GetRequiredService<ILogger<IdempotencySweep>>()));
        services.AddSingleton(provider => new SignInLimiter(options, provider.GetRequiredService<TimeProvider>()));
        services.AddSingleton(provider => new SignUpLimit(options, provider.GetRequiredService<TimeProvider>()));
        RequestLimits.Add(services, options);
        services.AddSingleton<AccountServices>();
        services.AddSingleton<TokenRevocations>();
        services.AddMetrics();
        services.AddSingleton<WalletMetrics>();
        services.AddSingleton(sp => new WalletStoreHealthCheck(sp.GetRequiredService<IWalletStore>()));
        services.AddAuthentication(WalletAuthentication.Scheme)
            .AddScheme<AuthenticationSchemeOptions, WalletTokenHandler>(WalletAuthentication.Scheme, null);
        services.AddAuthorization();
        services.AddSingleton<RewardTickets>();
        services.AddSingleton<PointsServices>();
        services.AddSingleton(sp => new MatchLedger(sp.GetRequiredService<IWalletStore>(), sp.GetRequiredService<TimeProvider>()));
        return services;
    }

    /// The start-up step before serving: opens the database (checked and, if needed, migrated) and
    /// closes the matches a stopped service left open. Throws with a clear message when unusable.
    public static WebApplication PrepareWalletDatabase(this WebApplication app)
    {
        var provider = app.Services;
        // Settings with problems stop here, before the store opens, every problem listed.
        _ = provider.GetRequiredService<IOptions<WalletOptions>>().Value;
        var options = provider.GetRequiredService<WalletOptions>();
        var store = provider.GetRequiredService<IWalletStore>();
        store.Initialize(options.AllowedGames.ToList());
        // The rooms of a stopped service are gone: no match left open can be finished.
#pragma warning disable RS0030 // Start-up, once, before the host serves: the hosts build it synchronously.
        store.CloseInterruptedMatchesAsync(provider.GetRequiredService<TimeProvider>().GetUtcNow()).GetAwaiter().GetResult();
#pragma warning restore RS0030
        return app;
    }

    /// Maps the endpoints and the wallet page; PrepareWalletDatabase must have run.
    public static WebApplication MapWallet(this WebApplication endpoints)
    {
        var options = endpoints.Services.GetRequiredService<WalletOptions>();
        WalletMetricsMiddleware.Use(endpoints, endpoints.Services.GetRequiredService<WalletMetrics>(), options.Paths,
            endpoints.Services.GetRequiredService<TimeProvider>());
        // Before authentication: a refused request costs no token lookup.
        endpoints.UseRateLimiter();
        endpoints.UseAuthentication();
        endpoints.UseAuthorization();
        var api = endpoints.MapGroup("");
        api.AddEndpointFilter<FailureFilter>();
        var signedIn = api.MapGroup("").RequireAuthorization().RequireRateLimiting(RequestLimits.SignedInPolicy);
        AccountEndpoints.Map(api, signedIn, options.Paths);
        PointsEndpoints.Map(signedIn, options.Paths);
        DiceEndpoints.Map(signedIn, options.Paths);
        WalletPage.Map(api, options.Paths);
        return endpoints;
    }
}
