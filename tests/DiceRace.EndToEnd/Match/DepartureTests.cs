/*
 * Runs real clients against a server and takes a player, or the server itself, out of a match at a
 * chosen moment. Most tests follow one path: start the match through MatchRig, step the rig until
 * the moment comes, cause the loss, then wait for the other boards to take it in before checking
 * them. Seats and handlers needed later are read before the loss, while the match scene is still
 * there. Tests that stop the server or change its settings start their own, so the shared one
 * stays usable for the rest.
 */
using DiceRace.App;
using DiceRace.EndToEnd.Lobby;
using DiceRace.EndToEnd.Online;
using DiceRace.Engine;
using DiceRace.Online;
using DiceRace.Account;

namespace DiceRace.EndToEnd.Match;

/// Players leaving at the awkward moments: every remaining board agrees afterwards, the match goes
/// on to its end, and the last one standing takes the pot.
public sealed class DepartureTests(BriefHoldServer server) : IClassFixture<BriefHoldServer>
{
    /// <summary>
    /// Each seat pays this in, so a two-seat pot is 100: the winner ends 50 up and the loser 50
    /// down.
    /// </summary>
    private const int Stake = 50;

    /// <summary>
    /// The first four values name a moment in the match and share the ordinary leave. The last two
    /// name a way of leaving, and their moment is the turn pause.
    /// </summary>
    public enum When { InTurn, DuringMove, DuringCapturePause, DuringTurnPause, KilledConnection, ClosedWindow }

    [Theory]
    [InlineData(When.InTurn, 11)]
    [InlineData(When.DuringMove, 12)]
    [InlineData(When.DuringCapturePause, 13)]
    [InlineData(When.DuringTurnPause, 14)]
    [InlineData(When.KilledConnection, 15)]
    [InlineData(When.ClosedWindow, 16)]
    public async Task A_player_leaving_leaves_every_other_board_agreeing_and_the_match_ends(When when, int seed)
    {
        using var rig = new OnlineRig(server);
        var ps = await MatchRig.StartAsync(rig, server, 3, Stake, seed);
        var leaver = ps[1];
        var observer = ps[0];
        var h = MatchRig.Handler(observer)!;
        var leaverSeat = leaver.In(() => MatchRig.Handler(leaver)!.m_localPlayerIndex);
        // DuringMove waits for another seat's move, so the leaver is not the one in turn. The last
        // arm serves DuringTurnPause, KilledConnection and ClosedWindow alike.
        Func<bool> moment = when switch
        {
            When.InTurn => () => leaver.In(() => MatchRig.Handler(leaver)!.CanAct),
            When.DuringMove => () => observer.In(() => h.Showing == "move" && h.m_currentPlayerTurn != leaverSeat),
            When.DuringCapturePause => () => observer.In(() => h.Showing == "capture"),
            _ => () => observer.In(() => h.Showing == "pause"),
        };
        MatchRig.Until(rig, moment, $"the moment {when}", 3000);
        Leave(leaver, when);
        var rest = ps.Where(p => p != leaver).ToArray();
        // The departure has to be in each remaining model before the boards are compared and the
        // logs read, because clients can learn of it on different frames.
        rig.Until(() => rest.All(p => MatchRig.Handler(p)!.Model.HasDeparted(leaverSeat)), "the departure everywhere", 60);
        MatchRig.AssertAgree(rig, rest);
        Assert.All(rest, p => Assert.True(p.Engine.Log.Contains(leaver.Name + " left the match")));
        // A connection that only drops keeps its seat for the hold first, a leave does not.
        Assert.All(rest, p => Assert.Equal(when == When.KilledConnection, p.Engine.Log.Contains(leaver.Name + " lost connection")));

        // The auto players that StartAsync adds by default play the remaining seats to the end;
        // without them nobody would roll here.
        MatchRig.Until(rig, () => rest.All(p => MatchRig.Handler(p)!.m_matchEnded), "the end of the match", 5000);
        MatchRig.AssertAgree(rig, rest);
        Assert.All(rest, p => Assert.Equal(0, p.Engine.Log.ErrorCount));
        var winner = MatchRig.Handler(observer)!.Model.Winner;
        Assert.NotEqual(leaverSeat, winner);
    }

    private static void Leave(OnlinePlayer p, When when)
    {
        switch (when)
        {
            case When.KilledConnection:
                // The connection drops without a leave, as when the process is killed.
                p.Engine.Rooms.Dispose();
                break;
            case When.ClosedWindow:
                // The leave comes before the connection is disposed. In the other order the server
                // would see only a drop, and the test expects no "lost connection" line for a
                // closed window.
                GameApp.LeaveRoomOnExit(p.Engine, TimeSpan.FromSeconds(2));
                p.Engine.Rooms.Dispose();
                break;
            default:
                p.In(() => MatchRig.Handler(p)!.LeaveMatch(false));
                break;
        }
    }

    [Fact]
    public async Task Losing_the_server_mid_match_says_so_and_returns_every_client_to_the_menu()
    {
        await using var own = await LocalServer.StartAsync();
        using var rig = new OnlineRig(own);
        var ps = await MatchRig.StartAsync(rig, own, 2, stake: 0, seed: 17);
        MatchRig.Until(rig, () => ps.All(p => MatchRig.Handler(p)!.Model.Turn == 1), "the second turn", 600);

        // Stops the server under both clients. The await using above disposes it again at the end
        // of the test, so DisposeAsync has to bear a second call.
        await own.DisposeAsync();
        // A break may first look like one to reconnect from, until the server's word that it stopped arrives.
        // The loss's line is up for 3 s of game time: a client that learnt early waits there for the other.
        MatchRig.StepEachUntil(ps, p => !p.Engine.Rooms.IsConnected && !p.Engine.Rooms.Reconnecting, "the lost connection");
        rig.Frames(2);
        Assert.All(ps, p => Assert.Contains(p.Announcements(), a => a == "The connection to the game server was lost."));
        Assert.All(ps, p => Assert.False(p.In(() => MatchRig.Handler(p)!.m_diceButton!.interactable)));
        rig.Until(() => ps.All(p => p.Scene == "Menu"), "both clients back in the menu", 10);
        Assert.All(ps, p => Assert.Equal(0, p.Engine.Log.ErrorCount));
        // The menu keeps the reason on screen until it is closed, and does not blame the saved sign-in.
        Assert.All(ps, p => Assert.StartsWith("The connection to the game server was lost", NoticeOf(p)));
        rig.Until(() => ps.All(p => p.Shown(p.Get<LoginHandler>().m_SignInScreen)), "the sign-in form without a server", 20, realSeconds: 20);
        Assert.All(ps, p => Assert.DoesNotContain(p.Announcements(), a => a.Contains("did not work", StringComparison.Ordinal)));
        // The expected text comes from LoginHandler itself, so a change of its wording does not
        // break this check.
        Assert.All(ps, p => Assert.Contains(LoginHandler.TokenRefusal(0), p.Announcements()));
    }

    [Fact]
    public async Task After_the_end_a_lost_server_keeps_the_end_screen_and_its_button_still_goes_to_the_menu()
    {
        await using var own = await LocalServer.StartAsync();
        using var rig = new OnlineRig(own);
        var ps = await MatchRig.StartAsync(rig, own, 2, stake: 0, seed: 19);
        // With two seats, this leave makes the other player the last one standing and brings up
        // the victory screen.
        ps[1].In(() => MatchRig.Handler(ps[1])!.LeaveMatch(false));
        var stayer = ps[0];
        var h = MatchRig.Handler(stayer)!;
        MatchRig.Until(rig, () => h.m_matchEnded && stayer.Shown(h.m_victoryScreen), "the victory screen", 60);

        await own.DisposeAsync();
        rig.Until(() => !stayer.Engine.Rooms.IsConnected, "the lost connection", 40, realSeconds: 30);
        // Longer than the 3 s for which a loss's line is up in a running match, so a return to the
        // menu set off by the loss would have shown by now.
        rig.Seconds(5);
        Assert.True(stayer.Shown(h.m_victoryScreen));
        stayer.In(() => h.LeaveMatch(false));
        rig.Until(() => stayer.Scene == "Menu", "the menu", 5);
    }

    [Fact]
    public async Task A_client_frozen_in_its_turn_is_taken_out_by_the_server_and_says_why_when_it_wakes()
    {
        // Two seconds of silence keep the wait well inside the 30 real seconds that StepOnly
        // allows.
        await using var own = await LocalServer.StartAsync(new Dictionary<string, string?> { ["Rooms:TurnSilenceSeconds"] = "2" });
        using var rig = new OnlineRig(own);
        var ps = await MatchRig.StartAsync(rig, own, 2, Stake, seed: 27, autoplay: false);
        // Single also checks that exactly one client believes it is in turn. With autoplay off
        // nobody rolls, so the turn stays there.
        var frozen = ps.Single(p => MatchRig.Handler(p)!.IsLocalTurn);
        var other = ps.Single(p => p != frozen);
        var seat = MatchRig.Handler(frozen)!.m_localPlayerIndex;

        // Only the other client runs; the frozen one's connection stays up but it sends nothing.
        MatchRig.StepOnly([other], () => MatchRig.Handler(other)!.Model.HasDeparted(seat), "the server to take the silent seat out");
        Assert.True(other.Engine.Log.Contains(frozen.Name + " was kicked for being idle"));
        MatchRig.StepOnly([other], () => MatchRig.Handler(other)!.m_matchEnded, "the last seat to win");
        Assert.True(other.Shown(MatchRig.Handler(other)!.m_victoryScreen));
        // The winner reads why the board emptied.
        Assert.Equal(frozen.Name + " was kicked for being idle.", other.In(() => MatchRig.Handler(other)!.m_victoryReason!.text));

        // Steps the frozen client alone, which lets it take in what arrived while its frames stood
        // still.
        frozen.Runner.Frames(3);
        Assert.Contains(frozen.Announcements(), a => a.Contains("taken out as idle", StringComparison.Ordinal));
        rig.Until(() => frozen.Scene == "Menu", "the woken client to reach the menu", 10);
        Assert.StartsWith("You were removed from the match for being idle.", NoticeOf(frozen));
        // OK closes it.
        frozen.Runner.Click(frozen.Button("NoticeOkButton"));
        Assert.False(frozen.Shown(frozen.Find("NoticeScreen")));
    }

    /// The text of the box the menu opens with after a match that ended for this player, or null.
    private static string? NoticeOf(OnlinePlayer p)
    {
        // Two frames let a menu that has just loaded put up its notice before it is looked for.
        p.Runner.Frames(2);
        // Inactive objects are searched too, so a hidden notice is found and then ruled out by
        // Shown, giving null like a missing one.
        var box = p.Runner.FindObjectOfType<DiceRace.Lobby.MenuNotice>(includeInactive: true);
        return box != null && p.Shown(box.m_box) ? p.In(() => box.m_text!.text) : null;
    }

    [Fact]
    public async Task The_last_player_standing_wins_the_pot_even_while_a_winning_walk_is_on_its_way()
    {
        using var rig = new OnlineRig(server);
        var ps = await MatchRig.StartAsync(rig, server, 2, Stake, seed: 21);
        var stayer = ps[0];
        var h = MatchRig.Handler(stayer)!;
        // Leave while the stayer's board shows a move.
        MatchRig.Until(rig, () => stayer.In(() => h.Showing == "move"), "a move on its way", 3000);
        ps[1].In(() => MatchRig.Handler(ps[1])!.LeaveMatch(false));
        MatchRig.Until(rig, () => h.m_matchEnded, "the end");
        // Lets a walk that was still being shown run out, so that a late finish would have its
        // chance to change the winner checked below.
        rig.Seconds(5);
        Assert.True(stayer.Shown(h.m_victoryScreen));
        Assert.Equal(h.m_localPlayerIndex, h.Model.Winner);
        var (balance, rows) = await server.LedgerAsync(stayer.Token!);
        // Minus 50 for the stake and plus 100 for the pot leaves the stayer 50 above the start.
        Assert.Equal(LocalServer.StartingBalance + Stake, balance);
        // Exactly one matching row, so the pot is paid once even though a departure and a walk
        // fall together.
        Assert.Single(rows, r => r.Kind == "payout" && r.Amount == 2 * Stake);
        var (lost, _) = await server.LedgerAsync(ps[1].Token!);
        Assert.Equal(LocalServer.StartingBalance - Stake, lost);
        Assert.Equal(0, stayer.Engine.Log.ErrorCount);
    }
}
