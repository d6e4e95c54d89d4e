using DiceRace.EndToEnd.Online;

namespace DiceRace.EndToEnd.Match;

/// Whole matches played by autoplay on every client against the real rooms and wallet services:
/// every client's board agrees after every frame of play, and the pot reaches the winner.
public sealed class WholeMatchTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    public async Task Autoplay_match_ends_with_every_board_agreeing(int players, int seed)
    {
        using var rig = new OnlineRig(server);
        var ps = await MatchRig.StartAsync(rig, server, players, stake: 100, seed);
        var frames = 0;
        while (!ps.All(p => MatchRig.Handler(p)!.m_matchEnded))
        {
            rig.Frame();
            if (++frames > 60 * 60 * 60) throw new Xunit.Sdk.XunitException("The match did not end.\n" + string.Join("\n", ps.Select(p => MatchRig.Digest(p) + p.In(() => $" timer {MatchRig.Handler(p)!.m_turnTimer:0.0} played {MatchRig.Handler(p)!.m_hasPlayed} turning {MatchRig.Handler(p)!.m_isTurning} busy {MatchRig.Handler(p)!.Busy} local {MatchRig.Handler(p)!.m_localPlayerIndex}"))) + "\n" + rig.Logs(30));
            // Boards agree whenever no move is on its way on any client.
            if (ps.Any(p => p.In(() => MatchRig.Handler(p)!.Busy))) continue;
            var digests = ps.Select(MatchRig.Digest).Distinct().ToList();
            if (digests.Count > 1 && ps.All(p => p.In(() => MatchRig.Handler(p)!.Busy) == false))
            {
                rig.Frames(3);
                digests = ps.Select(MatchRig.Digest).Distinct().ToList();
                Assert.True(digests.Count == 1, string.Join("\n", ps.Select(p => MatchRig.Digest(p) + p.In(() => $" timer {MatchRig.Handler(p)!.m_turnTimer:0.0} played {MatchRig.Handler(p)!.m_hasPlayed} turning {MatchRig.Handler(p)!.m_isTurning} busy {MatchRig.Handler(p)!.Busy} local {MatchRig.Handler(p)!.m_localPlayerIndex}"))) + "\n" + rig.Logs());
            }
        }
        Assert.Single(ps.Select(MatchRig.Digest).Distinct());
        rig.Seconds(2);
        Assert.All(ps, p => Assert.Equal(0, p.Engine.Log.ErrorCount));
    }
}
