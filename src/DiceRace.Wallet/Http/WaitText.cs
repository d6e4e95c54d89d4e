using System.Globalization;

namespace DiceRace.Wallet.Http;

/// How long a refused caller must wait, as a person says it: seconds, minutes, or hours and minutes.
public static class WaitText
{
    public static string For(TimeSpan wait)
    {
        var seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
        if (seconds < 60) return Count(seconds, "second");
        var minutes = (seconds + 59) / 60;
        if (minutes < 60) return Count(minutes, "minute");
        var hours = minutes / 60;
        return minutes % 60 == 0 ? Count(hours, "hour") : Count(hours, "hour") + " " + Count(minutes % 60, "minute");
    }

    /// The whole seconds a Retry-After header carries.
    public static string RetryAfter(TimeSpan wait) =>
        Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);

    private static string Count(int n, string unit) => n.ToString(CultureInfo.InvariantCulture) + " " + unit + (n == 1 ? "" : "s");
}
