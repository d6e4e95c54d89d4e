using DiceRace.Wallet.Http;
using Microsoft.AspNetCore.Http;

namespace DiceRace.Wallet.Points;

internal static class IdempotencyKey
{
    public const string Header = "Idempotency-Key";

    /// The key, null when the request has none, or the refusal for a malformed one.
    public static (string? Key, IResult? Problem) FromRequest(HttpRequest request)
    {
        if (!request.Headers.TryGetValue(Header, out var values)) return (null, null);
        var key = values.ToString();
        if (values.Count != 1 || key.Length is 0 or > Limits.IdempotencyKey || !key.All(c => c is > ' ' and <= '~'))
            return (null, Reply.Refuse(StatusCodes.Status400BadRequest,
                $"'{Header}' must be one value of 1 to {Limits.IdempotencyKey} visible ASCII characters."));
        return (key, null);
    }
}
