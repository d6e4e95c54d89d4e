using System.Globalization;

namespace DiceRace.UI;

/// Amounts of points as every screen shows them: grouped digits in the device's number format.
public static class PointsText
{
    public static string Of(int points) => points.ToString("n0", CultureInfo.CurrentCulture);

    /// A match's size and stake in one line: "4 Players • 1,000 Points", or "4 Players • No stakes".
    public static string Mode(int players, int stake) => $"{players} Players • " + (stake > 0 ? $"{Of(stake)} Points" : "No stakes");
}
