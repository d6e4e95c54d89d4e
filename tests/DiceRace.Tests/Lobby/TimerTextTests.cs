/*
 * Checks how the matchmaking wait is written out as a label.
 */
using DiceRace.Lobby;

namespace DiceRace.Tests.Lobby;

public sealed class TimerTextTests
{
    /// <summary>
    /// Part seconds are cut off, not rounded: 59.9 stays at 0:59. Minutes have no leading zero, so
    /// 605 s reads 10:05.
    /// </summary>
    [Theory]
    [InlineData(0f, "Finding Match (0:00)")]
    [InlineData(0.02f, "Finding Match (0:00)")]
    [InlineData(59.9f, "Finding Match (0:59)")]
    [InlineData(60f, "Finding Match (1:00)")]
    [InlineData(65f, "Finding Match (1:05)")]
    [InlineData(605f, "Finding Match (10:05)")]
    public void The_waiting_timer_reads_minutes_and_two_digit_seconds(float elapsed, string label) =>
        Assert.Equal(label, MatchmakingHandler.TimerText(elapsed));
}
