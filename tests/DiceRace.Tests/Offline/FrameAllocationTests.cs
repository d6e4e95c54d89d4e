namespace DiceRace.Tests.Offline;

/// What a frame allocates comes back as a collection that a frame of the window pays for: the board
/// running on, with its clocks counting down and turns timing out, allocates nothing once each of its
/// texts has been shown once.
public class FrameAllocationTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void A_board_left_to_run_allocates_nothing_once_its_clock_has_gone_round(int players)
    {
        using var b = new BoardFixture(players);
        // Every colour's clock runs out once first (a timed-out turn passes on), so every text it shows is made.
        b.Run.Seconds(35 * players);
        var before = GC.GetAllocatedBytesForCurrentThread();
        b.Run.Seconds(35 * players);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
