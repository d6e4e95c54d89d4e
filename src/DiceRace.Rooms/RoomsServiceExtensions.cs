using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace DiceRace.Rooms;

public static class RoomsServiceExtensions
{
    public static IServiceCollection AddRooms(this IServiceCollection services, IConfiguration configuration)
    {
        return services;
    }

    public static IEndpointRouteBuilder MapRooms(this IEndpointRouteBuilder endpoints)
    {
        return endpoints;
    }
}
