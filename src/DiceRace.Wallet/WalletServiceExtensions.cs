using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace DiceRace.Wallet;

public static class WalletServiceExtensions
{
    public static IServiceCollection AddWallet(this IServiceCollection services, IConfiguration configuration)
    {
        return services;
    }

    public static IEndpointRouteBuilder MapWallet(this IEndpointRouteBuilder endpoints)
    {
        return endpoints;
    }
}
