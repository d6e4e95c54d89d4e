using DiceRace.Wallet.Http;
using DiceRace.Wallet.Store;
using Microsoft.AspNetCore.Http;

namespace DiceRace.Wallet.Accounts;

internal static class Authentication
{
    /// The signed-in user of a bearer request, or the 401 to answer with.
    public static async Task<(WalletUser? User, IResult? Refusal)> AuthenticateAsync(HttpRequest request, IWalletStore store, TimeProvider clock)
    {
        var token = AccessTokens.FromRequest(request);
        if (token is null)
            return (null, Reply.Refuse(StatusCodes.Status401Unauthorized, "Sign in first: the request carries no access token."));
        var user = await store.FindByTokenAsync(AccessTokens.Hash(token), clock.GetUtcNow());
        return user is null
            ? (null, Reply.Refuse(StatusCodes.Status401Unauthorized, "The access token is not valid or has expired. Sign in again."))
            : (user, null);
    }

    public static UserReply Describe(WalletUser user) =>
        new(user.Name, user.LastName, user.Email, user.UserName, Avatar: null, Banned: false);
}
