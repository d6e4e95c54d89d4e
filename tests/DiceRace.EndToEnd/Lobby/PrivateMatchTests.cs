/*
 * Plays private matches from the menu: one client creates a room, the other enters its code, and
 * the creator starts the match. The code is the room's name, which is how the tests get it and how
 * they check that both clients share a room. OpenPrivate and JoinWith hold the common clicks, and
 * waits between steps let both clients see a change before the next click relies on it. The
 * rematch test also plays a whole match with MatchRig, then checks the new room made from the end
 * screen.
 */
using DiceRace.EndToEnd.Match;
using DiceRace.EndToEnd.Online;
using DiceRace.Lobby;
using DiceRace.Online;
using DiceRace.Account;

namespace DiceRace.EndToEnd.Lobby;

/// Private matches through the menu's screens, and the rematch from the end screen, each client its
/// own headless game against the real server.
public sealed class PrivateMatchTests(LocalServer server) : IClassFixture<LocalServer>
{
    /// <summary>
    /// Looked up on each use rather than kept, since the rematch test leaves the menu scene and
    /// returns to it.
    /// </summary>
    private static PrivateMatch Friends(OnlinePlayer p) => p.Get<PrivateMatch>();

    /// <summary>
    /// Starts from the home screen, as it presses Play online without checking. A player already on
    /// the mode screen presses PrivateMatchButton directly, as Ben does below.
    /// </summary>
    private static void OpenPrivate(OnlineRig rig, OnlinePlayer p)
    {
        rig.Click(p, p.Button("PlayOnlineButton"));
        rig.Until(() => p.Shown(p.Matchmaking().m_modeScreen), $"{p}'s mode screen", 20);
        rig.Click(p, p.Button("PrivateMatchButton"));
        rig.Until(() => p.Shown(Friends(p).m_choiceScreen), $"{p}'s private match screen", 5);
    }

    /// <summary>
    /// Needs the private match screen open. The field is emptied first, so a second attempt does
    /// not begin with the code left from the first.
    /// </summary>
    private static void JoinWith(OnlineRig rig, OnlinePlayer p, string code)
    {
        p.In(() => Friends(p).m_codeField!.text = "");
        p.Runner.TypeInto(Friends(p).m_codeField!, code);
        rig.Click(p, p.Button("JoinPrivateButton"));
    }

    /// <summary>
    /// Follows one room through the ways in: matchmaking misses it, a wrong code is refused, and
    /// the right code works in lower case as well.
    /// </summary>
    [Fact]
    public async Task A_friend_joins_by_the_code_only_and_the_creator_starts_when_full()
    {
        using var rig = new OnlineRig(server);
        var (ana, ben) = (await rig.AddSignedInAsync("Ana"), await rig.AddSignedInAsync("Ben"));
        rig.UntilHome(ana, ben);
        OpenPrivate(rig, ana);
        rig.Click(ana, ana.Button("Players2Button"));
        rig.Click(ana, ana.Button("PrivateStake0Button"));
        rig.Click(ana, ana.Button("CreatePrivateButton"));
        rig.Until(() => ana.Shown(Friends(ana).m_roomScreen), "Ana's private room", 10);
        var code = ana.In(() => Friends(ana).m_code!.text);
        Assert.Equal(code, ana.Engine.Rooms.CurrentRoom!.Name);
        // With one of two seats taken the creator sees the start button but cannot press it.
        Assert.False(ana.In(() => Friends(ana).m_startButton!.interactable));

        // Matchmaking for the same size and stake does not find the private room.
        rig.ChooseMatch(ben, 2, 50);
        rig.UntilWaiting(ben);
        Assert.NotEqual(code, ben.Engine.Rooms.CurrentRoom!.Name);
        rig.Click(ben, ben.Button("CancelMatchmakingButton"));
        // Waits until Ben is out of the matchmaking room as well as on the right screen, so his
        // next join does not overlap with leaving.
        rig.Until(() => !ben.Engine.Rooms.InRoom && ben.Shown(ben.Matchmaking().m_modeScreen), "Ben back on the mode screen", 10);
        rig.Click(ben, ben.Button("PrivateMatchButton"));

        // Changes only the sixth character, to another letter whatever it was: "KMPQRT" becomes
        // "KMPQRA", and "KMPQRA" becomes "KMPQRC". The result has the form of a code but is never
        // Ana's.
        var wrong = code[..5] + (code[5] == 'A' ? 'C' : 'A');
        JoinWith(rig, ben, wrong);
        rig.Until(() => ben.Announcements().Any(a => a.StartsWith("Wrong or expired code", StringComparison.Ordinal)), "the wrong code's message", 10);
        Assert.False(ben.Engine.Rooms.InRoom);

        JoinWith(rig, ben, code.ToLowerInvariant());
        // Waits for both sides, since Ben's screen and Ana's start button change on different
        // clients.
        rig.Until(() => ben.Shown(Friends(ben).m_roomScreen) && ana.In(() => Friends(ana).m_startButton!.interactable), "Ben in Ana's room", 10);
        Assert.Equal(code, ben.In(() => Friends(ben).m_code!.text));
        // For the guest the start button is hidden, not merely disabled as it was for the creator.
        Assert.False(ben.Shown(Friends(ben).m_startButton!.gameObject));

        rig.Click(ana, ana.Button("StartPrivateButton"));
        rig.Until(() => ana.Scene == "Game" && ben.Scene == "Game", "the private match to load", 20);
        Assert.Equal(code, ben.Engine.Rooms.CurrentRoom!.Name);
    }

    /// <summary>
    /// Plays a private match to its end and presses Rematch on one client after the other; the
    /// first press opens the room and the second joins it.
    /// </summary>
    [Fact]
    public async Task Rematch_seats_the_same_players_in_a_new_private_room()
    {
        using var rig = new OnlineRig(server);
        var ps = new[] { await rig.AddSignedInAsync("Cy"), await rig.AddSignedInAsync("Dee") };
        rig.UntilHome(ps);
        OpenPrivate(rig, ps[0]);
        rig.Click(ps[0], ps[0].Button("CreatePrivateButton"));
        rig.Until(() => ps[0].Shown(Friends(ps[0]).m_roomScreen), "Cy's private room", 10);
        OpenPrivate(rig, ps[1]);
        JoinWith(rig, ps[1], ps[0].Engine.Rooms.CurrentRoom!.Name);
        rig.Until(() => ps[0].In(() => Friends(ps[0]).m_startButton!.interactable), "Dee in Cy's room", 10);
        rig.Click(ps[0], ps[0].Button("StartPrivateButton"));
        // The scene alone is not enough: Autoplay follows, so the match handler must have its
        // model by then.
        rig.Until(() => ps.All(p => p.Scene == "Game" && MatchRig.Handler(p)?.Model != null), "the match to load", 20);
        MatchRig.Autoplay(ps);
        MatchRig.Until(rig, () => ps.All(p => MatchRig.Handler(p)!.m_matchEnded), "the end of the match", 5000);
        // Name and players are noted before anyone presses Rematch, because the room is left then.
        // The names are sorted, as the order of seats may differ in the new room.
        var old = ps[0].Engine.Rooms.CurrentRoom!.Name;
        var players = ps[0].Engine.Rooms.CurrentRoom!.Players.Values.Select(p => p.NickName).Order().ToArray();
        foreach (var p in ps)
        {
            var h = MatchRig.Handler(p)!;
            // One client wins and the other loses, so either end screen will do.
            rig.Until(() => p.Shown(h.m_victoryScreen) || p.Shown(h.m_defeatScreen), $"{p}'s end screen", 30);
        }
        // Dee presses first although Cy created the first room, so the later master check shows
        // that the role goes to the first presser and is not carried over.
        rig.Click(ps[1], ps[1].Button("Rematch"));
        rig.Until(() => ps[1].Scene == "Menu" && ps[1].Shown(Friends(ps[1]).m_roomScreen), "the first presser in the rematch room", 20);
        rig.Click(ps[0], ps[0].Button("Rematch"));
        rig.Until(() => ps[0].Scene == "Menu" && ps[0].Shown(Friends(ps[0]).m_roomScreen), "the second presser in the rematch room", 20);

        var room = ps[1].Engine.Rooms.CurrentRoom!;
        Assert.NotEqual(old, room.Name);
        Assert.Equal(room.Name, ps[0].Engine.Rooms.CurrentRoom!.Name);
        // The rematch room stays hidden like the first, so strangers cannot be matched into it.
        Assert.False(room.IsVisible);
        Assert.Equal(players, room.Players.Values.Select(p => p.NickName).Order());
        Assert.True(ps[1].Engine.Rooms.IsMasterClient);
        // Back on the menu the sign-in veil fades first; it takes the taps meanwhile.
        rig.Until(() => ps[1].In(() => Friends(ps[1]).m_startButton!.interactable) && !ps[1].Shown(ps[1].Get<LoginHandler>().m_loadingScreen),
            "the rematch ready to start", 10);
        rig.Click(ps[1], ps[1].Button("StartPrivateButton"));
        rig.Until(() => ps.All(p => p.Scene == "Game"), "the rematch to load", 20);
    }
}
