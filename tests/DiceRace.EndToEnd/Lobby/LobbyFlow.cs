using announcementHandler;
using DiceRace.Account;
using DiceRace.EndToEnd.Online;
using DiceRace.Lobby;

namespace DiceRace.EndToEnd.Lobby;

/// What a player does on the menu's online screens, as clicks, with everyone stepping along.
internal static class LobbyFlow
{
    public static MatchmakingHandler Matchmaking(this OnlinePlayer p) => p.Get<MatchmakingHandler>();

    public static bool Waiting(this OnlinePlayer p) => p.Shown(p.Matchmaking().m_findingMatchScreen);
    public static bool Loading(this OnlinePlayer p) => p.Shown(p.Matchmaking().m_loadingScreen);
    public static bool Home(this OnlinePlayer p) => p.Shown(p.Matchmaking().m_homeScreen);

    public static string[] Announcements(this OnlinePlayer p) =>
        p.In(() => AnnouncementHandler.instance!.announcement_queue.Select(a => a.message).ToArray());

    /// Waits until every player is signed in, on the home screen with a balance read, and the
    /// sign-in veil has faded away (it takes the taps while it fades).
    public static void UntilHome(this OnlineRig rig, params OnlinePlayer[] players) =>
        rig.Until(() => players.All(p => p.Home() && p.Matchmaking().m_pointsAmount!.text != "0" && !p.Shown(p.Get<LoginHandler>().m_loadingScreen)),
            "the home screens", 20);

    /// Play online → the player count → the stake.
    public static void ChooseMatch(this OnlineRig rig, OnlinePlayer p, int players, int stake) => rig.ChooseMatchesTogether((p, players, stake));

    /// Each player chooses the player count; then all press their stake in the same frame.
    public static void ChooseMatchesTogether(this OnlineRig rig, params (OnlinePlayer Player, int Players, int Stake)[] choices)
    {
        foreach (var (p, players, _) in choices)
        {
            if (p.Home()) rig.Click(p, p.Button("PlayOnlineButton"));
            rig.Until(() => p.Shown(p.Matchmaking().m_modeScreen), $"{p}'s mode screen", 20);
            rig.Click(p, p.Button($"Mode{players}Button"));
        }
        rig.ClickTogether(choices.Select(c => (c.Player, c.Player.Button($"Stake{c.Stake}Button"))).ToArray());
    }

    public static void UntilWaiting(this OnlineRig rig, params OnlinePlayer[] players) =>
        rig.Until(() => players.All(p => p.Waiting()), "the waiting screens", 20);

    public static int Loads(this OnlinePlayer p, string scene) => p.Engine.Log.Lines.Count(l => l.Text == $"Scene '{scene}' loaded.");
}
