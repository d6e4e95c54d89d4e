using DiceRace.EndToEnd.Online;
using DiceRace.Rules;
using DiceRace.UI;

namespace DiceRace.EndToEnd.Match;

/// "Move automatically when only one move is possible" online: the seat in turn's client sends the
/// lone move itself after a short pause, and every board shows it.
public sealed class SingleMoveTests(LocalServer server) : IClassFixture<LocalServer>
{
    [Theory]
    [InlineData(true, 4, 14)]     // one piece can move: it goes by itself
    [InlineData(false, 4, 10)]    // the setting off: it waits for a tap
    [InlineData(true, 6, 10)]     // a six could also bring a piece out: the player chooses
    public async Task A_lone_move_is_sent_by_the_movers_client_when_the_setting_is_on(bool on, int roll, int after)
    {
        using var rig = new OnlineRig(server);
        var ps = await MatchRig.StartAsync(rig, server, 2, stake: 0, seed: 300 + roll + (on ? 1 : 0), autoplay: false);
        var piece = Board.PieceOf(0, 0);
        MatchRig.Arrange(server, ps, [(piece, 10)]);
        ps[0].In(() => AutoMoveSetting.Set(ps[0].Engine.Settings, on));
        MatchRig.Roll(rig, server, ps[0], roll);
        rig.Seconds(0.3);
        Assert.All(ps, p => Assert.Equal(10, MatchRig.Handler(p)!.Model.RouteIndex(piece)));
        rig.Seconds(3);
        MatchRig.AssertAgree(rig, ps);
        Assert.All(ps, p => Assert.Equal(after, MatchRig.Handler(p)!.Model.RouteIndex(piece)));
        Assert.All(ps, p => Assert.Equal(0, p.Engine.Log.ErrorCount));
    }
}
