using System.Globalization;
using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace DiceRace.Rooms.Tests;

/// The test server's authentication: a bearer "account-N" signs in account N, with the token as its
/// id; tokens listed in Expiries expire then. It gives the principal the claims the wallet's scheme gives.
public sealed class TestTokens(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string Name = "TestTokens";

    public static readonly System.Collections.Concurrent.ConcurrentDictionary<string, DateTimeOffset> Expiries = new();

    protected override Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var header = Request.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal) || header[7..] is not { } token || !RecordingBank.IsToken(token))
            return Task.FromResult(AuthenticateResult.NoResult());
        List<Claim> claims =
        [
            new(ClaimTypes.NameIdentifier, RecordingBank.AccountOf(token).ToString(CultureInfo.InvariantCulture)),
            new(ClaimTypes.Name, token),
            new(ClaimTypes.Sid, token),
        ];
        if (Expiries.TryGetValue(token, out var expires))
            claims.Add(new(ClaimTypes.Expiration, expires.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture)));
        return Task.FromResult(AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(new ClaimsIdentity(claims, Name)), Name)));
    }
}
