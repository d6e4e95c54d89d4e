/*
 * Tests the quick match, where MainMenu1 searches for any open four-player room without a stake
 * and loads its own board scene when the room is full. The clients press QuickMatchButton and then
 * FindOpponentButton, and the tests follow the status text, the room and the log as the rig steps
 * frames. Quick match connects under a game version different from that of Play online, which
 * keeps the two groups of players apart. The tests share one server but build their own rig and
 * players.
 */
using DiceRace.EndToEnd.Online;
using DiceRace.Engine.UI;
using DiceRace.Lobby;

namespace DiceRace.EndToEnd.Lobby;

/// The quick-match lobby: four players, any open room, no stakes, its own lobby.
public sealed class QuickMatchTests(LocalServer server) : IClassFixture<LocalServer>
{
    /// <summary>
    /// Reads the status text from the menu component, so it can be used only while the player is in
    /// the menu scene.
    /// </summary>
    private static string Status(OnlinePlayer p) => p.Get<MainMenu1>().waitingStatusText!.text;

    /// <summary>
    /// Takes four players from the search to the board, then lets one leave and go back to the
    /// staked matches, with Eve waiting there throughout as a control.
    /// </summary>
    [Fact]
    public async Task Four_players_find_each_other_load_the_four_player_board_and_back_to_menu_leaves_the_room()
    {
        using var rig = new OnlineRig(server);
        var players = await rig.AddSignedInAsync("Ana", "Ben", "Cy", "Dee");
        // One player waits in the current lobby: the quick match must not meet her.
        var eve = await rig.AddSignedInAsync("Eve");
        rig.UntilHome(players.Append(eve).ToArray());
        // Eve's room also seats four and has three free places, so a quick match that searched her
        // lobby could fill it.
        rig.ChooseMatch(eve, 4, 50);
        rig.UntilWaiting(eve);

        foreach (var (p, i) in players.Select((p, i) => (p, i)))
        {
            rig.Click(p, p.Button("QuickMatchButton"));
            rig.Click(p, p.Button("FindOpponentButton"));
            Assert.Equal("Searching...", Status(p));
            // The fourth player completes the room and has no wait, so only the first three are
            // checked; with i = 2, the panels of Ana, Ben and Cy must read "3/4 players joined".
            if (i < 3) rig.Until(() => Status(p) == "Waiting For Opponent", $"{p} to wait");
            if (i < 3) rig.Until(() => players[..(i + 1)].All(q => q.In(() => q.Find("PlayersJoined")?.GetComponent<DiceRace.Engine.UI.TextLabel>()?.text) == $"{i + 1}/4 players joined"), $"{i + 1}/4 on the waiting panels");
        }
        Assert.Equal(MainMenu1.GameVersion, players[0].Engine.Rooms.GameVersion);
        Assert.True(players[0].Engine.Log.Contains("Is connected to master"));
        Assert.True(players[1].Engine.Log.Contains("Eshte tu prit me hi edhe 1 lojtar"));
        rig.Until(() => players.All(p => p.Scene == "SkenaLojes4Lojtar" && p.Engine.Rooms.CurrentRoom?.IsOpen == false), "the four-player board on every client, the room closed");
        // Dee came last, so it is her client that logs the room as full. These log texts are
        // matched literally and must change together with the code that writes them.
        Assert.True(players[3].Engine.Log.Contains("Kan hi krejt lojtart"));
        Assert.All(players, p =>
        {
            Assert.Equal(1, p.Loads("SkenaLojes4Lojtar"));
            Assert.False(p.Engine.Rooms.CurrentRoom!.IsOpen);
            Assert.False(p.Engine.Log.Contains("refused"));
            Assert.False(p.Engine.Log.Contains("only the room's master client"));
        });
        // Eve is still alone, so none of the four was placed with her.
        Assert.Equal(1, eve.Engine.Rooms.CurrentRoom!.PlayerCount);

        // The four-player board is the match: once its start screens are gone, its leave control
        // and the confirmation.
        rig.Seconds(6);
        rig.Click(players[1], players[1].Button("LeaveButton"));
        rig.Click(players[1], players[1].Button("ConfirmLeave"));
        rig.Until(() => players[1].Scene == "Menu" && !players[1].Engine.Rooms.InRoom, "Ben back on the menu, out of the room");
        // Ben's departure reaches the others through the server, so Ana's count is waited for and
        // not read at once.
        rig.Until(() => players[0].Engine.Rooms.CurrentRoom!.PlayerCount == 3, "the others to see Ben leave");
        Assert.False(players[1].Engine.Log.Contains("refused"));

        // Back in the current lobby: Play online moves the connection to the current game version.
        rig.UntilHome(players[1]);
        rig.Click(players[1], players[1].Button("PlayOnlineButton"));
        rig.Until(() => players[1].Shown(players[1].Matchmaking().m_modeScreen), "Ben's mode screen");
        Assert.Equal(RoomsConnection.GameVersion, players[1].Engine.Rooms.GameVersion);
    }

    /// <summary>
    /// Four simultaneous searches must not each open a room, which would leave everyone waiting.
    /// </summary>
    [Fact]
    public async Task Four_players_pressing_find_opponent_in_the_same_frame_meet_in_one_room()
    {
        using var rig = new OnlineRig(server);
        var players = await rig.AddSignedInAsync("Ana", "Ben", "Cy", "Dee");
        rig.UntilHome(players);
        // The panels are opened beforehand, so that the shared frame contains nothing but the
        // searches themselves.
        foreach (var p in players) rig.Click(p, p.Button("QuickMatchButton"));

        rig.ClickTogether(players.Select(p => (p, p.Button("FindOpponentButton"))).ToArray());
        rig.Until(() => players.All(p => p.Scene == "SkenaLojes4Lojtar"), "the four-player board on every client");
        // The four room names reduce to one distinct value only if all the players share a room.
        Assert.Single(players.Select(p => p.Engine.Rooms.CurrentRoom!.Name).Distinct());
        Assert.All(players, p =>
        {
            Assert.Equal(1, p.Loads("SkenaLojes4Lojtar"));
            Assert.False(p.Engine.Log.Contains("refused"));
        });
    }

    /// <summary>
    /// Being disconnected must also drop the wish to join; otherwise the next connection would put
    /// the player into a room she no longer asked for.
    /// </summary>
    [Fact]
    public async Task A_lost_connection_ends_the_search_and_a_later_connection_joins_nothing_unasked()
    {
        using var rig = new OnlineRig(server);
        var ana = await rig.AddSignedInAsync("Ana");
        rig.UntilHome(ana);
        rig.Click(ana, ana.Button("QuickMatchButton"));
        rig.Click(ana, ana.Button("FindOpponentButton"));
        rig.Until(() => Status(ana) == "Waiting For Opponent", "Ana to wait");

        ana.In(() => ana.Engine.Rooms.Disconnect());
        rig.Frames(3);
        var quick = ana.Get<MainMenu1>();
        // The panel is back at its starting state, ready for a new search.
        Assert.True(ana.Shown(quick.findOpponentPanel));
        Assert.False(ana.Shown(quick.waitingStatusPanel));
        Assert.False(quick.isConnecting);

        // Connects under the quick match's own version, the case in which a leftover search would
        // be able to join.
        ana.In(() => ana.Engine.Rooms.Connect(server.BaseUrl, MainMenu1.GameVersion));
        rig.Until(() => ana.Engine.Rooms.IsConnected, "Ana to connect again");
        // Ten more frames give such a join time to happen before its absence is asserted.
        rig.Frames(10);
        Assert.False(ana.Engine.Rooms.InRoom);
    }
}
