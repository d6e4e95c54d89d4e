using Link.Bench.Rig;

namespace DiceRace.Link;

/// Whole matches played by the game's headless clients, each in a network namespace of its own,
/// over links that are slow, jittery and lose packets.
public sealed class DegradedLinkTests
{
    private const int Stake = 10;
    /// Game time runs this much faster than real time on every client: the match takes minutes
    /// of real time, and the link's delays are as long as ever.
    private const string TimeScale = "25";
    /// More game time than a four-player match takes (the default limit is an hour).
    private const string GameSeconds = "40000";

    [Fact]
    public async Task Four_players_at_75_25_ms_with_1_percent_loss_end_on_one_position_and_the_winner_takes_the_pot()
    {
        var why = NetLab.Unavailable();
        Assert.SkipWhen(why != null, "skipped: " + why);
        using var match = await LinkMatch.SetUpAsync(4, LinkShape.Degraded);
        match.StartAll("--match", $"4:{Stake}", "--autoplay", "--time-scale", TimeScale, "--seconds", GameSeconds);
        var results = await match.FinishAsync(TimeSpan.FromMinutes(10));

        foreach (var r in results) Assert.True(r.Exit == 0, $"{r.Client.Host.Name} exited {r.Exit}\n{match.Tails()}");
        Assert.Equal(["lost", "lost", "lost", "won"], results.Select(r => r.Summary["match"]).Order());
        Assert.All(results, r => Assert.Equal("0", r.Summary["errors"]));
        Assert.Single(results.Select(r => r.Summary["board"]).Distinct());
        var pot = 4 * Stake;
        Assert.Equal([RigServer.StartingBalance - Stake, RigServer.StartingBalance - Stake, RigServer.StartingBalance - Stake, RigServer.StartingBalance - Stake + pot],
            results.Select(r => r.Balance).Order());
        var winner = results.Single(r => r.Summary["match"] == "won");
        Assert.Equal(RigServer.StartingBalance - Stake + pot, winner.Balance);
    }
}
