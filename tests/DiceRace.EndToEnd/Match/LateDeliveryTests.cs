using DiceRace.EndToEnd.Online;
using DiceRace.Rules;
using DiceRace.UI;

namespace DiceRace.EndToEnd.Match;

/// The rig itself: it compares boards when the counts say every client has every event, however late
/// one comes, and a board that still differs then fails the comparison at once.
public sealed class LateDeliveryTests(LocalServer server) : IClassFixture<LocalServer>
{
    private const int Face = 3;

    /// Two players on a quiet board, the first in turn, with a piece that the roll lets move and nothing
    /// moving it by itself.
    private async Task<(OnlinePlayer Roller, OnlinePlayer Other, OnlinePlayer[] All)> StartAsync(OnlineRig rig, int seed)
    {
        var ps = await MatchRig.StartAsync(rig, server, 2, stake: 0, seed: seed, autoplay: false);
        MatchRig.Arrange(server, ps, [(Board.PieceOf(0, 0), 10)]);
        foreach (var p in ps) p.In(() => AutoMoveSetting.Set(p.Engine.Settings, false));
        MatchRig.AssertAgree(rig, ps);
        Assert.Equal(0, MatchRig.Handler(ps[0])!.Model.Turn);
        return (ps[0], ps[1], ps);
    }

    [Fact]
    public async Task A_delivery_the_server_queued_is_waited_for_however_late_it_comes()
    {
        using var rig = new OnlineRig(server);
        var (roller, other, ps) = await StartAsync(rig, 601);
        // The other client's copy of the roll is held until the rig is found waiting for it.
        other.Link!.HoldNext(RoomsEvents.RemoteCall, RigLink.Late.Unseen);
        MatchRig.Roll(rig, server, roller, Face);
        Assert.True(other.Link.ReleasedToTheRig, "the rig went on without the held delivery");
        MatchRig.AssertAgree(rig, ps);
        Assert.All(ps, p => Assert.Equal(Face, MatchRig.Handler(p)!.Model.Roll));
    }

    [Fact]
    public async Task A_delivery_later_than_the_counts_show_is_a_difference_not_waited_out()
    {
        using var rig = new OnlineRig(server);
        var (roller, other, ps) = await StartAsync(rig, 602);
        // Counted as delivered at once, it reaches the other client 300 frames (5 s of game time) later:
        // a catch-up wait would see the boards agree in the end.
        other.Link!.HoldNext(RoomsEvents.RemoteCall, RigLink.Late.Uncounted, frames: 300);
        MatchRig.Roll(rig, server, roller, Face);
        MatchRig.Until(rig, () => !MatchRig.Handler(roller)!.Busy, "the roller's die to land", 10);
        Assert.True(other.Link.Holding, "the late delivery came before the comparison");
        Assert.True(rig.AllTakenIn(ps), OnlineRig.Describe(rig.Behind(ps, handedOnly: false)));

        var failure = Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => MatchRig.AssertAgree(rig, ps));
        Assert.Contains($"{roller}: {MatchRig.Digest(roller)}", failure.Message);
        Assert.Contains($"{other}: {MatchRig.Digest(other)}", failure.Message);
        Assert.True(other.Link.Holding, "the comparison stepped the clients until the late delivery came");

        MatchRig.Until(rig, () => MatchRig.Handler(other)!.Model.Roll == Face, "the late delivery", 10);
        MatchRig.AssertAgree(rig, ps);
    }
}
