using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace DiceRace.Wallet.Accounts;

/// Random 256-bit bearer tokens. Only their SHA-256 is stored, so a copy of the database signs nobody in.
internal static class AccessTokens
{
    public static string Create() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// What names a token in claims and logs: the start of its hash, which signs nobody in.
    public static string IdOf(byte[] hash) => Base64Url.EncodeToString(hash.AsSpan(0, 12));

    /// The token after "Bearer ", or null when the header is absent, of another scheme or implausibly
    /// long. The one place a bearer token is read from a request; never from the URL.
    public static string? FromRequest(HttpRequest request)
    {
        var header = request.Headers[HeaderNames.Authorization].ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        var token = header[scheme.Length..].Trim();
        return token.Length is > 0 and <= Limits.Token ? token : null;
    }
}
