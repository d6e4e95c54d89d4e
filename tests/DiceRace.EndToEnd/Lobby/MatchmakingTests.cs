/*
 * Drives headless clients through the menu's player-count and stake screens and checks which room
 * the server puts them in, when the match starts, and what the player sees when a search is
 * refused, cancelled or cut off. A test signs its players in on a rig of its own, waits for the
 * home screens, and then alternates clicks with waits, because a result reaches a client only as
 * the rig steps frames. The server is shared through the class fixture, except in the
 * lost-connection test, which stops its server. LobbyFlow supplies the clicks and screen checks;
 * expected times are read from the clients' game clock.
 */
using System.Globalization;
using DiceRace.EndToEnd.Online;
using DiceRace.Lobby;

namespace DiceRace.EndToEnd.Lobby;

/// Signed-in players on the home screen matched into rooms by player count and stake, each its own
/// headless game against the real server.
public sealed class MatchmakingTests(LocalServer server) : IClassFixture<LocalServer>
{
    /// <summary>
    /// Formats a stake with the current culture's group separators, so expected label texts follow
    /// the machine's settings: 1000 is "1,000" under en-US and "1.000" under de-DE.
    /// </summary>
    private static string Points(int stake) => stake.ToString("n0", CultureInfo.CurrentCulture);

    /// <summary>
    /// Cy, Dee and Eve each differ from Ana in one choice only: Cy in the stake, Dee and Eve in the
    /// player count. They search before Ben does, so a rule that ignored either choice would let
    /// one of them take the second seat in Ana's room.
    /// </summary>
    [Fact]
    public async Task Players_meet_only_when_player_count_and_stake_are_the_same()
    {
        using var rig = new OnlineRig(server);
        var (ana, ben, cy, dee, eve) = await Five(rig);
        rig.UntilHome(ana, ben, cy, dee, eve);

        rig.ChooseMatch(ana, 2, 100);
        rig.UntilWaiting(ana);
        rig.ChooseMatch(cy, 2, 250);
        rig.UntilWaiting(cy);
        rig.ChooseMatch(dee, 3, 100);
        rig.ChooseMatch(eve, 4, 100);
        rig.UntilWaiting(dee, eve);
        rig.ChooseMatch(ben, 2, 100);
        // The loading screen replaces the waiting screen once the room is full, so seeing it on
        // both clients shows that Ben took Ana's last free seat.
        rig.Until(() => ana.Loading() && ben.Loading(), "Ana and Ben to be matched");

        var room = ana.Engine.Rooms.CurrentRoom!;
        Assert.Equal(room.Name, ben.Engine.Rooms.CurrentRoom!.Name);
        Assert.Equal(100, room.Properties[RoomProperties.Stake]);
        // The comparison covers the whole list, so publishing a further property to the lobby
        // fails here too.
        Assert.Equal(["p"], room.LobbyProperties);
        Assert.Equal("2 Players • " + Points(100) + " Points", ben.Matchmaking().m_matchMode!.text);
        // A count of one in a room with another name rules out both a wrong match with Ana and a
        // match among these three.
        foreach (var alone in new[] { cy, dee, eve })
        {
            Assert.True(alone.Waiting());
            Assert.Equal(1, alone.Engine.Rooms.CurrentRoom!.PlayerCount);
            Assert.NotEqual(room.Name, alone.Engine.Rooms.CurrentRoom!.Name);
        }
        Assert.Equal(3, dee.Engine.Rooms.CurrentRoom!.MaxPlayers);
        Assert.Equal("4 Players • " + Points(100) + " Points", eve.Matchmaking().m_matchMode!.text);

        rig.Until(() => ana.Scene == "Game" && ben.Scene == "Game", "the two-player match to load");
        Assert.All(new[] { cy, dee, eve }, p => Assert.Equal("Menu", p.Scene));
    }

    /// <summary>
    /// The four searches race one another, and separate rooms for some of them would leave all
    /// waiting with too few players. Eve presses in the same frame with another stake, to show that
    /// the rush does not blur the choice.
    /// </summary>
    [Fact]
    public async Task Players_pressing_their_stake_in_the_same_frame_meet_in_one_room()
    {
        using var rig = new OnlineRig(server);
        var (ana, ben, cy, dee, eve) = await Five(rig);
        rig.UntilHome(ana, ben, cy, dee, eve);

        rig.ChooseMatchesTogether((ana, 4, 50), (ben, 4, 50), (cy, 4, 50), (dee, 4, 50), (eve, 4, 100));
        var four = new[] { ana, ben, cy, dee };
        rig.Until(() => four.All(p => p.Loading()), "the four who chose 50 to meet");

        var room = ana.Engine.Rooms.CurrentRoom!.Name;
        Assert.All(four, p => Assert.Equal(room, p.Engine.Rooms.CurrentRoom!.Name));
        // Only one of the four may be master, or the match could be started more than once.
        Assert.Single(four, p => p.Engine.Rooms.IsMasterClient);
        Assert.True(eve.Waiting());
        Assert.NotEqual(room, eve.Engine.Rooms.CurrentRoom!.Name);
        rig.Until(() => four.All(p => p.Scene == "Game"), "the four to load the match");
        // Loads counts the log lines of finished scene loads, so a second start would show as 2
        // even though the scene's name stayed the same.
        Assert.All(four, p => Assert.Equal(1, p.Loads("Game")));
        Assert.Equal("Menu", eve.Scene);
    }

    /// <summary>
    /// Seats are filled one at a time, so Ana is known to be the master and her clock can time the
    /// start.
    /// </summary>
    [Fact]
    public async Task Four_players_fill_a_room_and_the_master_alone_starts_the_match_three_and_a_half_seconds_later()
    {
        using var rig = new OnlineRig(server);
        var players = await rig.AddSignedInAsync("Ana", "Ben", "Cy", "Dee");
        rig.UntilHome(players);
        // The index k starts at 0, so after Ana joins the labels read "1/4 players joined" and
        // after Cy "3/4 players joined". Dee is left out of the loop because her arrival fills the
        // room and ends the waiting.
        foreach (var (p, k) in players[..3].Select((p, k) => (p, k)))
        {
            rig.ChooseMatch(p, 4, 50);
            rig.UntilWaiting(p);
            // Every waiting player sees how many have joined.
            rig.Until(() => players[..(k + 1)].All(q => Joined(q) == $"{k + 1}/4 players joined"), $"{k + 1}/4 on the waiting screens");
        }
        rig.ChooseMatch(players[3], 4, 50);
        // Ana was first: she created the room and is its master.
        rig.Until(() => players.All(p => p.Loading()), "every loading screen");
        // Read in the frame where the last of the four loading screens is seen, before anything
        // else steps the clock; a frame stepped in between would shorten the measured delay.
        var shownAt = players[0].Engine.Time.Time;
        Assert.True(players[0].Engine.Rooms.IsMasterClient);

        // A pending load counts as the start, so the time the scene takes to load stays out of the
        // measurement. The second condition catches a load that has already finished by the time
        // it is looked at.
        rig.Until(() => players[0].Engine.Scenes.PendingName == "Game" || players[0].Scene == "Game", "the master to load the match");
        var startedAt = players[0].Engine.Time.Time;
        // The tolerance is 1.5/60 = 0.025 s either way, so a delay from 3.525 s to 3.575 s passes.
        Assert.InRange(startedAt - shownAt, 3.55 - 1.5 / 60, 3.55 + 1.5 / 60);
        // The closed room is awaited together with the scene, since a client can learn of the two
        // at different moments.
        rig.Until(() => players.All(p => p.Scene == "Game" && p.Engine.Rooms.CurrentRoom?.IsOpen == false), "every client to load the match, the room closed");
        Assert.All(players, p =>
        {
            Assert.Equal(1, p.Loads("Game"));
            Assert.False(p.Engine.Rooms.CurrentRoom!.IsOpen);
            Assert.Equal(4, p.Engine.Rooms.CurrentRoom!.PlayerCount);
            Assert.False(p.Engine.Log.Contains("only the room's master client"));
            Assert.False(p.Engine.Log.Contains("refused"));
            Assert.Equal(0, p.Engine.Log.ErrorCount);
        });
    }

    /// <summary>
    /// Checks that a start under way is dropped when a seat empties, and that a full room later
    /// begins a new one.
    /// </summary>
    [Fact]
    public async Task A_player_leaving_during_the_start_returns_the_others_to_waiting_and_the_match_starts_once_full_again()
    {
        using var rig = new OnlineRig(server);
        var players = await rig.AddSignedInAsync("Ana", "Ben", "Cy", "Dee", "Eve");
        rig.UntilHome(players);
        foreach (var p in players[..3])
        {
            rig.ChooseMatch(p, 4, 250);
            rig.UntilWaiting(p);
        }
        rig.ChooseMatch(players[3], 4, 250);
        rig.Until(() => players[..4].All(p => p.Loading()), "every loading screen");
        // Two seconds is inside the 3.55 s delay, so Dee leaves while the start is still pending.
        rig.Seconds(2);
        // Dee's game goes away (the loading screen has no way back): the room sees her leave.
        players[3].In(() => players[3].Engine.Rooms.Disconnect());
        rig.Until(() => players[..3].All(p => p.Waiting() && !p.Loading()), "the others to wait again");
        Assert.True(players[3].Home());

        // Well past the first start's 3.55 s: nobody starts a room of three.
        rig.Seconds(4);
        Assert.All(players[..3], p => Assert.Equal("Menu", p.Scene));

        // Eve makes the same choice and takes Dee's seat, which shows that the room can still be
        // found after the broken-off start.
        rig.ChooseMatch(players[4], 4, 250);
        rig.Until(() => players[..3].Append(players[4]).All(p => p.Scene == "Game"), "the full room to start");
        // One load per player shows that the first start did not fire in addition to the second.
        Assert.All(players[..3].Append(players[4]), p => Assert.Equal(1, p.Loads("Game")));
        Assert.Equal("Menu", players[3].Scene);
    }

    /// <summary>
    /// Tests both sides of the limit with the 1000 stake: Ana has exactly 1000 and may search, Ben
    /// has 999 and may not.
    /// </summary>
    [Fact]
    public async Task A_balance_equal_to_the_stake_is_enough_and_one_point_less_is_refused()
    {
        using var rig = new OnlineRig(server);
        var ana = await rig.AddSignedInAsync("Ana");
        var ben = await rig.AddSignedInAsync("Ben");
        // Taken before UntilHome, which waits for a balance to be on display; the label checked at
        // the end must read 999.
        await server.WithdrawAsync(ben.Token!, 1);
        rig.UntilHome(ana, ben);

        rig.ChooseMatch(ana, 2, 1000);
        rig.UntilWaiting(ana);
        Assert.Empty(ana.Announcements());

        rig.ChooseMatch(ben, 2, 1000);
        rig.Until(() => ben.Announcements().Length > 0, "Ben's refusal");
        Assert.Equal(["Insufficient points"], ben.Announcements());
        // A refusal leaves Ben on the stake screen, where he can choose a lower stake, and puts
        // him in no room.
        Assert.True(ben.Shown(ben.Matchmaking().m_pointScreen));
        Assert.False(ben.Engine.Rooms.InRoom);
        Assert.Equal("Your points: " + Points(999), ben.Matchmaking().m_stakeBalance!.text);
    }

    /// <summary>
    /// Both clients carry the same token, so to the server they are one account, and one account
    /// may hold only one staked seat at a time.
    /// </summary>
    [Fact]
    public async Task A_second_window_of_an_account_already_waiting_for_a_staked_match_is_told_why_it_cannot_join()
    {
        using var rig = new OnlineRig(server);
        var ana = await rig.AddSignedInAsync("Ana");
        var again = rig.Add(new OnlinePlayer(server, "Ana again", ana.Token));
        rig.UntilHome(ana, again);

        rig.ChooseMatch(ana, 2, 100);
        rig.UntilWaiting(ana);
        rig.ChooseMatch(again, 2, 100);
        rig.Until(() => again.Announcements().Length > 0, "the second window's refusal");

        // Assert.Single returns the only element, so this demands exactly one announcement as well
        // as its reason. The text also tells this refusal from the one for insufficient points.
        Assert.Contains("already in a match with a stake", Assert.Single(again.Announcements()), StringComparison.Ordinal);
        Assert.False(again.Engine.Rooms.InRoom);
        // The refusal must not cost the first window its seat.
        Assert.True(ana.Waiting());
    }

    /// <summary>
    /// Walks back from the search to the mode screen, then from the stake screen to the mode screen
    /// and home, where a further Esc changes nothing.
    /// </summary>
    [Fact]
    public async Task Esc_goes_back_a_screen_at_a_time_and_cancels_a_search()
    {
        using var rig = new OnlineRig(server);
        var ana = await rig.AddSignedInAsync("Ana");
        rig.UntilHome(ana);
        var m = ana.Matchmaking();
        // Steps two frames after the key press so that the screens have reacted before the next
        // assertion reads them.
        void Esc()
        {
            ana.Runner.Platform.PressKey(DiceRace.Engine.Input.Key.Escape);
            rig.Frames(2);
        }

        rig.ChooseMatch(ana, 2, 100);
        rig.UntilWaiting(ana);
        Esc();
        // Leaving the room involves the server, so it is waited for, unlike the plain screen
        // changes below.
        rig.Until(() => !ana.Engine.Rooms.InRoom, "the search to be cancelled", 10);
        Assert.True(ana.Shown(m.m_modeScreen));
        rig.Click(ana, ana.Button("Mode3Button"));
        Assert.True(ana.Shown(m.m_pointScreen));
        Esc();
        Assert.True(ana.Shown(m.m_modeScreen));
        Esc();
        Assert.True(ana.Home());
        Esc();
        Assert.True(ana.Home());
    }

    /// <summary>
    /// The timer follows the game clock, so 65 seconds pass by stepping frames, and the text must
    /// carry them over into minutes as 1:05.
    /// </summary>
    [Fact]
    public async Task The_waiting_timer_counts_from_joining_and_starts_again_after_cancelling()
    {
        using var rig = new OnlineRig(server);
        var ana = await rig.AddSignedInAsync("Ana");
        rig.UntilHome(ana);
        rig.ChooseMatch(ana, 3, 500);
        rig.UntilWaiting(ana);
        // Gives the waiting screen one more frame to write its text before the text is read.
        rig.Frame();
        Assert.Equal("Finding Match (0:00)", ana.Matchmaking().m_findingMatchText!.text);
        rig.Seconds(65);
        Assert.Equal("Finding Match (1:05)", ana.Matchmaking().m_findingMatchText!.text);

        rig.Click(ana, ana.Button("CancelMatchmakingButton"));
        rig.Until(() => !ana.Engine.Rooms.InRoom, "Ana to leave");
        // Cancelling leads to the mode screen, not home, so ChooseMatch skips the Play online
        // button this time.
        rig.ChooseMatch(ana, 3, 500);
        rig.UntilWaiting(ana);
        // The limit of 0.05 s allows for a few frames after joining; a count carried over from the
        // first search would be above 65.
        Assert.InRange(ana.Matchmaking().m_findingMatchTimeElapsed, 0f, 0.05f);
        rig.Seconds(2);
        Assert.Equal("Finding Match (0:02)", ana.Matchmaking().m_findingMatchText!.text);
    }

    /// <summary>
    /// Runs on a server of its own, because stopping the shared one would break the other tests of
    /// the class.
    /// </summary>
    [Fact]
    public async Task A_lost_connection_while_waiting_returns_the_player_home_with_a_message()
    {
        await using var own = await LocalServer.StartAsync();
        using var rig = new OnlineRig(own);
        var ana = await rig.AddSignedInAsync("Ana");
        rig.UntilHome(ana);
        rig.ChooseMatch(ana, 2, 50);
        rig.UntilWaiting(ana);

        // Stops the server under the waiting client. The await using above disposes it again at
        // the end, so DisposeAsync has to accept a second call.
        await own.DisposeAsync();
        rig.Until(() => ana.Home(), "Ana to be back home", 30);
        Assert.Contains("The connection to the game server was lost.", ana.Announcements());
        Assert.False(ana.Waiting());
        Assert.False(ana.Engine.Rooms.IsConnected);
        // The label is read even though its screen is hidden: unchanged text after three seconds
        // shows that the search has stopped counting.
        var timer = ana.Matchmaking().m_findingMatchText!.text;
        rig.Seconds(3);
        Assert.Equal(timer, ana.Matchmaking().m_findingMatchText!.text);
    }

    /// <summary>
    /// Signs in five players and returns them in the order of the names, so that a test can take
    /// them apart into named variables.
    /// </summary>
    private static async Task<(OnlinePlayer, OnlinePlayer, OnlinePlayer, OnlinePlayer, OnlinePlayer)> Five(OnlineRig rig)
    {
        var p = await rig.AddSignedInAsync("Ana", "Ben", "Cy", "Dee", "Eve");
        return (p[0], p[1], p[2], p[3], p[4]);
    }

    /// <summary>
    /// Gives an empty text while the label is missing, so a wait that polls it goes on instead of
    /// throwing.
    /// </summary>
    private static string Joined(OnlinePlayer p) => p.In(() => p.Find("PlayersJoined")?.GetComponent<DiceRace.Engine.UI.TextLabel>()?.text ?? "");
}
