using Link.Bench.Rig;

namespace DiceRace.Link;

/// Links that go dead mid-match, on slow and lossy links: the seat is held and taken back, or lost
/// once the hold runs out; a spectator who joins late ends on the players' board. The hold is
/// short here (the bench runs the real 60 s with 5, 20, 55 and 65 s blackouts).
public sealed class BlackoutTests
{
    private const double Hold = 20;

    [Fact]
    public async Task Seats_cut_within_the_hold_rejoin_and_finish_on_one_board_a_seat_cut_past_it_is_out_and_the_pot_is_right()
    {
        var why = NetLab.Unavailable();
        Assert.SkipWhen(why != null, "skipped: " + why);
        var run = new Blackouts
        {
            Shape = LinkShape.Degraded,
            HoldSeconds = Hold,
            Cuts =
            [
                // Longer than the 6 s the server waits for a silent connection: dropped, held, rejoined.
                new Cut(Seat: 0, AtSeconds: 8, ForSeconds: 10),
                // Past the hold: out, settled as a departure.
                new Cut(Seat: 1, AtSeconds: 10, ForSeconds: Hold + 10),
                // A blip the connection rides out.
                new Cut(Seat: 2, AtSeconds: 20, ForSeconds: 2),
            ],
            SpectatorAt = 25,
        };
        await run.RunAsync();

        Assert.True(run.Problems().Count == 0, string.Join("\n", run.Problems()) + "\n" + run.Tails);
        Assert.True(run.Rejoins.Single(r => r.Cut.Seat == 0).RejoinMs != null, "the seat cut for 10 s never logged its rebuilt board\n" + run.Seats[0].Client.Process.Tail());
        // Its game gave up once the hold had run out, before its link came back, and says so.
        Assert.Contains("error: the match stopped on this client", run.Seats[1].Client.Process.Errors, StringComparison.Ordinal);
    }
}
