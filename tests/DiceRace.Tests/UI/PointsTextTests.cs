/*
 * Checks the wording of a match line and the grouping of thousands in point amounts.
 */
using System.Globalization;
using DiceRace.UI;

namespace DiceRace.Tests.UI;

public class PointsTextTests
{
    [Theory]
    [InlineData(2, 100, "2 Players • 100 Points")]
    [InlineData(4, 1000, "4 Players • 1,000 Points")]
    [InlineData(4, 0, "4 Players • No stakes")]
    public void A_match_line_counts_players_in_the_plural_and_names_a_match_without_stakes(int players, int stake, string expected)
    {
        // The thousands separator depends on the current culture, so it is fixed for the test and
        // put back in `finally` even when a check fails.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal(expected, PointsText.Mode(players, stake));
            // The balance and the stakes share one format.
            Assert.Equal("1,100", PointsText.Of(1100));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }
}
