using DiceRace.Wallet.Store;
using Microsoft.AspNetCore.Http;

namespace DiceRace.Wallet.Accounts;

/// Lets a request of the signed-in route group through only with a valid bearer token, and hands
/// its handler the user; the handlers themselves never check tokens.
internal sealed class SignedInFilter(IWalletStore store, TimeProvider clock) : IEndpointFilter
{
    private sealed record SignedIn(WalletUser User);

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var (user, refusal) = await Authentication.AuthenticateAsync(context.HttpContext.Request, store, clock);
        if (user is null) return refusal;
        context.HttpContext.Features.Set(new SignedIn(user));
        return await next(context);
    }

    /// The user the filter let in; only for handlers in the signed-in group.
    public static WalletUser UserOf(HttpContext context) =>
        context.Features.Get<SignedIn>()?.User ?? throw new InvalidOperationException("The endpoint is not in the signed-in group.");
}
