using System.Buffers.Text;
using System.Globalization;
using System.Security.Claims;
using System.Text.Encodings.Web;
using DiceRace.Wallet.Http;
using DiceRace.Wallet.Store;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace DiceRace.Wallet.Accounts;

/// The wallet's one authentication scheme: the opaque bearer token of the Authorization header.
/// Its principal carries the account id (NameIdentifier), the user name (Name), an id of the token
/// that is not the token itself (Sid) and the token's expiry (Expiration, Unix milliseconds), so a
/// live connection can be closed when its token is revoked or runs out.
public static class WalletAuthentication
{
    public const string Scheme = "WalletToken";
}

internal sealed class WalletTokenHandler(
    IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder,
    IWalletStore store, TimeProvider clock) : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    private const string Expired = "The access token is not valid or has expired. Sign in again.";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var token = AccessTokens.FromRequest(Request);
        if (token is null) return AuthenticateResult.NoResult();
        var hash = AccessTokens.Hash(token);
        var holder = await store.FindByTokenAsync(hash, clock.GetUtcNow());
        if (holder is null) return AuthenticateResult.Fail(Expired);
        SignedIn.Set(Context, holder.User);
        var identity = new ClaimsIdentity(
        [
            new Claim(ClaimTypes.NameIdentifier, holder.User.Id.ToString(CultureInfo.InvariantCulture)),
            new Claim(ClaimTypes.Name, holder.User.UserName),
            new Claim(ClaimTypes.Sid, AccessTokens.IdOf(hash)),
            new Claim(ClaimTypes.Expiration, holder.ExpiresAt.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture)),
        ], Scheme.Name);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), Scheme.Name));
    }

    protected override async Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        // The request's own result, looked up once.
        var result = await HandleAuthenticateOnceAsync();
        var message = result.Failure is null ? "Sign in first: the request carries no access token." : Expired;
        await Reply.Refuse(StatusCodes.Status401Unauthorized, message).ExecuteAsync(Context);
    }
}

/// The signed-in user of a request the wallet's scheme let in; only for handlers that require it.
internal static class SignedIn
{
    private sealed record Feature(WalletUser User);

    public static void Set(HttpContext context, WalletUser user) => context.Features.Set(new Feature(user));

    public static WalletUser UserOf(HttpContext context) =>
        context.Features.Get<Feature>()?.User ?? throw new InvalidOperationException("The endpoint does not require a signed-in user.");

    public static UserReply Describe(WalletUser user) =>
        new(user.Name, user.LastName, user.Email, user.UserName, Avatar: null, Banned: false);
}
