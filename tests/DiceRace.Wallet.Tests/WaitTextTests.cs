/*
 * Checks how a wait is worded for people and how it is given as a bare number of seconds. Parts of
 * a unit round up, so 61 seconds reads as 2 minutes.
 */
using DiceRace.Wallet.Http;

namespace DiceRace.Wallet.Tests;

public class WaitTextTests
{
    [Theory]
    [InlineData(0.2, "1 second")]
    [InlineData(45, "45 seconds")]
    [InlineData(60, "1 minute")]
    [InlineData(61, "2 minutes")]
    [InlineData(3599.5, "1 hour")]
    [InlineData(3600, "1 hour")]
    [InlineData(5400, "1 hour 30 minutes")]
    [InlineData(7200, "2 hours")]
    public void A_wait_is_said_in_the_unit_a_person_would_use(double seconds, string expected)
    {
        Assert.Equal(expected, WaitText.For(TimeSpan.FromSeconds(seconds)));
        // Seconds round up and never fall below 1: 0.2 gives "1" and 3599.5 gives "3600".
        Assert.Equal(((int)Math.Ceiling(Math.Max(1, seconds))).ToString(System.Globalization.CultureInfo.InvariantCulture), WaitText.RetryAfter(TimeSpan.FromSeconds(seconds)));
    }
}
