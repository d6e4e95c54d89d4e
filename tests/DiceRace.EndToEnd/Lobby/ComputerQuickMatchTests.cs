using DiceRace.EndToEnd.Match;
using DiceRace.EndToEnd.Online;
using DiceRace.Lobby;

namespace DiceRace.EndToEnd.Lobby;

/// A quick match that waited for players and took the offered computer players, played to its end.
public sealed class ComputerQuickMatchTests
{
    [Fact]
    public async Task A_quick_match_filled_with_computers_ends_with_every_board_agreeing()
    {
        // The server's computers pause a little real time, as the clients' boards run on virtual time.
        await using var server = await LocalServer.StartAsync(new Dictionary<string, string?>
        {
            ["Rooms:ComputerPauseMinSeconds"] = "0.02",
            ["Rooms:ComputerPauseMaxSeconds"] = "0.05",
        });
        using var rig = new OnlineRig(server);
        var ps = await rig.AddSignedInAsync("Ana", "Ben");
        rig.UntilHome(ps);
        foreach (var p in ps)
        {
            rig.Click(p, p.Button("QuickMatchButton"));
            rig.Click(p, p.Button("FindOpponentButton"));
            rig.Until(() => p.Engine.Rooms.InRoom, $"{p} in the room", maxSeconds: 0, realSeconds: 30);
        }
        rig.Until(() => ps.All(p => p.Engine.Rooms.CurrentRoom?.PlayerCount == 2), "both in one room", maxSeconds: 0, realSeconds: 30);
        // No offer before the wait is over.
        Assert.Null(ps[1].Find("PlayWithComputersButton"));
        rig.Seconds(QuickMatchSettings.For(ps[1].Engine).ComputerOfferSeconds + 0.5);
        rig.Click(ps[1], ps[1].Button("PlayWithComputersButton"));
        rig.Until(() => ps.All(p => p.Scene == "SkenaLojes4Lojtar" && MatchRig.Handler(p)?.Model != null), "the four-player board", realSeconds: 30);
        Assert.All(ps, p => Assert.Equal(2, p.Engine.Rooms.CurrentRoom!.Players.Values.Count(q => q.NickName == "Computer (Hard)")));
        MatchRig.Autoplay(ps);

        // The computers keep the server's real time: the boards step along with it.
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(5);
        while (!ps.All(p => MatchRig.Handler(p)!.m_matchEnded))
        {
            rig.Frame();
            Thread.Sleep(1);
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException("The match did not end.\n" + string.Join("\n", ps.Select(MatchRig.Digest)) + "\n" + rig.Logs(30));
        }
        MatchRig.AssertAgree(rig, ps);
        Assert.All(ps, p =>
        {
            Assert.False(p.Engine.Log.Contains("refused"), rig.Logs(30));
            Assert.Equal(0, p.Engine.Log.ErrorCount);
        });
        rig.Until(() => ps.All(p => p.Engine.Log.Contains("The match's die revealed")), "the die's seed revealed", realSeconds: 30);
    }
}
