using System.Globalization;

namespace DiceRace.Wallet.Http;

internal static class WireTime
{
    /// UTC to the second in the Gregorian calendar, whatever the server's culture (a Thai one counts Buddhist years).
    public static string Format(DateTimeOffset at) =>
        at.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
