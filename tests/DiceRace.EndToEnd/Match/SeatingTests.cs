using DiceRace.EndToEnd.Online;

namespace DiceRace.EndToEnd.Match;

/// A player whose connection drops around the master's load of the match: every remaining board
/// seats the list the service sent with the load (without the player when the drop came first,
/// with it and then out when its seat's hold ends, when the load came first), and the match plays to its end.
public sealed class SeatingTests(BriefHoldServer server) : IClassFixture<BriefHoldServer>
{
    private const int Stake = 40;

    public enum Drop
    {
        /// Before the master's load: the others learn of it before the load.
        BeforeTheLoad,
        /// After the load, before any other client has started its scene.
        BeforeTheOthersStart,
        /// After the others' scenes started, before the leaver's own.
        AfterTheOthersStart,
    }

    [Theory]
    [InlineData(Drop.BeforeTheLoad, 61)]
    [InlineData(Drop.BeforeTheOthersStart, 62)]
    [InlineData(Drop.AfterTheOthersStart, 63)]
    public async Task A_player_dropping_while_the_match_loads_is_seated_and_departed_alike(Drop when, int seed)
    {
        using var rig = new OnlineRig(server);
        var ps = await MatchRig.JoinAsync(rig, server, 4, Stake, seed);
        var leaver = ps[2];
        var rest = ps.Where(p => p != leaver).ToArray();
        var leaverActor = leaver.Engine.Rooms.LocalPlayer!.ActorNumber;
        var master = ps[0].Engine.Rooms;
        bool Started(OnlinePlayer p) => p.Scene == "Game" && MatchRig.Handler(p)?.Model != null;
        if (when == Drop.BeforeTheLoad)
        {
            leaver.Engine.Rooms.Dispose();
            MatchRig.Until(rig, () => rest.All(p => !p.Engine.Rooms.CurrentRoom!.Players.ContainsKey(leaverActor)), "the drop everywhere", 30);
            ps[0].In(() => master.LoadLevel("Game"));
        }
        else
        {
            ps[0].In(() => master.LoadLevel("Game"));
            if (when == Drop.AfterTheOthersStart) MatchRig.StepOnly(rest, () => rest.All(Started), "the others' match scenes");
            // The leaver's scene is loaded, its objects not started yet.
            MatchRig.StepOnly([leaver], () => leaver.Scene == "Game", "the leaver's load");
            Assert.False(Started(leaver));
            leaver.Engine.Rooms.Dispose();
        }

        MatchRig.Until(rig, () => rest.All(Started), "the remaining match scenes", 60);
        var seats = rest.Select(p => string.Join(",", MatchRig.Handler(p)!.Model.Setup.Actors)).Distinct().ToList();
        Assert.Single(seats);
        var seatOfLeaver = MatchRig.Handler(ps[0])!.Model.SeatOf(leaverActor);
        if (when == Drop.BeforeTheLoad) Assert.True(seatOfLeaver < 0, $"a player gone before the load is seated: {seats[0]}");
        else
        {
            Assert.True(seatOfLeaver >= 0, $"the dropped player is not seated: {seats[0]}");
            MatchRig.Until(rig, () => rest.All(p => MatchRig.Handler(p)!.Model.HasDeparted(seatOfLeaver)), "the drop on every board", 60);
        }
        MatchRig.AssertAgree(rig, rest);

        MatchRig.Autoplay(rest);
        MatchRig.Until(rig, () => rest.All(p => MatchRig.Handler(p)!.m_matchEnded), "the end of the match", 5000);
        MatchRig.AssertAgree(rig, rest);
        Assert.NotEqual(seatOfLeaver, MatchRig.Handler(ps[0])!.Model.Winner);
        Assert.All(rest, p => Assert.Equal(0, p.Engine.Log.ErrorCount));
    }
}
