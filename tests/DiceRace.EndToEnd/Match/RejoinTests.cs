/*
 * Puts a two-player match through a broken link in one test and a late spectator in the other,
 * both against the one server the class fixture shares. Each test starts its match through
 * MatchRig and waits for turns to pass, so the newcomer to the board has earlier events to catch
 * up on. Boards are compared once after the disturbance and again at the end, which separates a
 * bad rebuild from a later divergence. UntilBalanceAsync then checks the staked money, while
 * Matches receives the list of running matches that the spectator picks its room from.
 */
using DiceRace.EndToEnd.Online;
using DiceRace.Engine.Network;
using DiceRace.Online;
using DiceRace.Rooms.Tests;

namespace DiceRace.EndToEnd.Match;

/// A player's link breaks mid-match: its client gets the seat back by itself, the board is rebuilt
/// from the match's log and agrees with the others', and the match ends with the right settlement.
/// A spectator who joins mid-match plays the same log forward and follows the match to the same end.
public sealed class RejoinTests(LocalServer server) : IClassFixture<LocalServer>
{
    private const int Stake = 40;

    [Fact]
    public async Task A_client_whose_link_breaks_rejoins_its_seat_with_the_board_rebuilt_and_the_match_ends_settled_on_agreeing_boards()
    {
        await using var relay = new FreezableProxy(server.BaseUrl);
        using var rig = new OnlineRig(server);
        // Seat 1 alone reaches the rooms through the proxy, so cutting it breaks that link while
        // seat 0 stays connected straight to the server.
        var ps = await MatchRig.StartAsync(rig, server, 2, Stake, seed: 71, roomsUrl: i => i == 1 ? relay.Url : server.BaseUrl);
        var (stayer, cut) = (ps[0], ps[1]);
        // Kept to recognise the rebuild: the client must end up with a different handler object,
        // and this one still knows which actor held the seat.
        var before = MatchRig.Handler(cut)!;
        // A few turns in, so that the log has something to rebuild.
        MatchRig.Until(rig, () => MatchRig.Handler(stayer)!.Model.Turn == 1, "the second seat's turn", 600);
        MatchRig.Until(rig, () => MatchRig.Handler(stayer)!.Model.Turn == 0, "the first seat's turn again", 600);

        relay.Cut();
        // The reference check matters because the old handler also has a model and would otherwise
        // satisfy the wait at once.
        rig.Until(() => MatchRig.Handler(cut) is { Model: not null } h && !ReferenceEquals(h, before) && !cut.Engine.Rooms.Reconnecting,
            "the seat taken back and the board rebuilt", 60, realSeconds: 30);
        Assert.True(cut.Engine.Log.Contains("getting the seat back"));
        Assert.True(cut.Engine.Log.Contains("The board was rebuilt from"));
        Assert.True(stayer.Engine.Log.Contains(cut.Name + " lost connection"));
        // An equal actor number shows the client came back as the same participant, not as a
        // newcomer to the room.
        Assert.Equal(cut.Engine.Rooms.LocalPlayer!.ActorNumber, before.Model.ActorOf(before.m_localPlayerIndex));
        MatchRig.AssertAgree(rig, ps);

        // The stayer's handler was not replaced, so only the cut client is handed to autoplay
        // again.
        MatchRig.Autoplay([cut]);
        MatchRig.Until(rig, () => ps.All(p => MatchRig.Handler(p)!.m_matchEnded), "the end of the match", 5000);
        MatchRig.AssertAgree(rig, ps);
        Assert.All(ps, p => Assert.Equal(0, p.Engine.Log.ErrorCount));
        Assert.Single(cut.Engine.Log.Lines, l => l.Text.Contains("The board was rebuilt from", StringComparison.Ordinal));
        Assert.False(stayer.Engine.Log.Contains(cut.Name + " left the match"));

        // The pot went to the winner once; the other's stake is gone.
        var winner = ps[MatchRig.Handler(stayer)!.Model.Winner];
        var loser = ps.Single(p => p != winner);
        // With a stake of 40 the pot is 80: the winner ends at the starting balance − 40 + 80,
        // which is 40 up, and the loser 40 down.
        await UntilBalanceAsync(winner, LocalServer.StartingBalance + Stake);
        await UntilBalanceAsync(loser, LocalServer.StartingBalance - Stake);
    }

    [Fact]
    public async Task A_spectator_replays_the_log_follows_the_match_live_and_ends_on_the_players_board()
    {
        using var rig = new OnlineRig(server);
        var ps = await MatchRig.StartAsync(rig, server, 2, Stake, seed: 73);
        MatchRig.Until(rig, () => MatchRig.Handler(ps[0])!.Model.Turn == 1, "the second seat's turn", 600);

        var watcher = rig.Add(new OnlinePlayer(server, "watcher", token: null));
        var found = new Matches();
        watcher.In(() =>
        {
            // Registered before connecting, so that the later answer to ListMatches finds its
            // receiver.
            watcher.Engine.Rooms.AddCallbackTarget(found);
            watcher.Engine.Rooms.NickName = "watcher";
            watcher.Engine.Rooms.Connect(server.BaseUrl, MatchRig.Version + 73);
        });
        rig.Until(() => watcher.Engine.Rooms.IsConnected, "the spectator's connection", 10, realSeconds: 30);
        watcher.In(() => watcher.Engine.Rooms.ListMatches());
        rig.Until(() => found.List != null, "the list of matches", 10, realSeconds: 30);
        var room = ps[0].Engine.Rooms.CurrentRoom!.Name;
        var listed = Assert.Single(found.List!, m => m.Room == room);
        // The comparison is ordered: the listing must name the players in the order of ps.
        Assert.Equal(ps.Select(p => p.Name), listed.Players);
        Assert.Equal(Stake, listed.Stake);

        watcher.In(() => watcher.Engine.Rooms.Watch(room));
        rig.Until(() => MatchRig.Handler(watcher) is { Model: not null }, "the spectator's board", 10, realSeconds: 30);
        var h = MatchRig.Handler(watcher)!;
        Assert.True(h.IsSpectator);
        // Still 2 after the spectator has entered: watching must not count as taking a seat.
        Assert.Equal(2, ps[0].Engine.Rooms.CurrentRoom!.PlayerCount);
        MatchRig.AssertAgree(rig, [.. ps, watcher]);
        Assert.False(watcher.In(() => h.m_diceButton!.interactable));

        MatchRig.Until(rig, () => ps.Append(watcher).All(p => MatchRig.Handler(p)!.m_matchEnded), "the end of the match", 5000);
        MatchRig.AssertAgree(rig, [.. ps, watcher]);
        Assert.Equal(0, watcher.Engine.Log.ErrorCount);
        // Neither won nor lost: the end screen names the winner, without points or a rematch.
        var winner = h.m_teamList[h.Model.Winner].name;
        var box = watcher.In(() => h.m_defeatScreen!.transform.Find("Box")!);
        Assert.True(watcher.Shown(h.m_defeatScreen));
        Assert.Equal(winner + " wins", watcher.In(() => box.Find("Title")!.gameObject.GetComponent<DiceRace.Engine.UI.TextLabel>()!.text));
        Assert.False(watcher.Shown(box.Find("Rematch")!.gameObject));
    }

    private sealed class Matches : IWatchCallbacks
    {
        /// <summary>
        /// Null until the first answer arrives, so the wait can tell no answer yet from an empty
        /// list.
        /// </summary>
        public IReadOnlyList<MatchListing>? List;
        public void OnMatchList(IReadOnlyList<MatchListing> matches) => List = matches;
    }

    /// The settlement is the referee's write; it lands a moment after the end.
    private async Task UntilBalanceAsync(OnlinePlayer p, int expected)
    {
        // The loop ends on the expected balance or after 20 seconds, and the assertion below
        // decides which it was, reporting the last balance read.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        int balance;
        while ((balance = (await server.LedgerAsync(p.Token!)).Balance) != expected && DateTime.UtcNow < deadline) await Task.Delay(50);
        Assert.Equal(expected, balance);
    }
}
