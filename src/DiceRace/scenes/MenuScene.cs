/*
 * Assembles the menu in one pass: the handler components are created first, then the screens that
 * are wired to them. Screens the login handler needs are stored back on it, and button listeners
 * read those fields when clicked. The order of the builders matters, because the watch and lobby
 * builders take the finished home screen as an argument, while the home screen itself takes the
 * matchmaking, return and watch handlers.
 */
using DiceRace.App;
using System.Numerics;
using DiceRace.Account;
using DiceRace.Art;
using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.UI;
using DiceRace.Lobby;
using announcementHandler;
using quibraHandler;

namespace DiceRace.Scenes;

/// The menu: the wallet client, the sign-in, sign-up, loading and home screens, the online lobby's
/// screens, and announcements.
public static class MenuScene
{
    public static void Build(GameEngine engine)
    {
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        camera.AddComponent<Camera>().backgroundColor = Theme.Background;

        var settings = WalletSettings.For(engine);
        new GameObject("QuibraHandler").AddComponent<QuibraHandler>().Configure(settings);
        var matchmaking = new GameObject("MatchmakingHandler").AddComponent<MatchmakingHandler>();
        var login = new GameObject("LoginHandler").AddComponent<LoginHandler>();
        login.m_matchmakingHandler = matchmaking;

        var canvas = UiFactory.Canvas("Canvas");
        var title = UiFactory.Label("Title", canvas.transform, "DiceRace", 60, Theme.Accent, TextAlign.Center, true);
        title.gameObject.Rect().Place(new Vector2(0.5f, 0.12f), new Vector2(540, 90));
        login.m_SignInScreen = MenuScreens.SignIn(canvas.transform, login, settings);
        login.m_SignUpScreen = MenuScreens.SignUp(canvas.transform, login);
        var names = new GameObject("NameHandler").AddComponent<NameHandler>();
        names.m_minimumLength = 3;
        var quick = new GameObject("MainMenu1").AddComponent<MainMenu1>();
        // Home is built before the lobby, so its quick match button captures this variable rather
        // than a value. The screen assigned further down is what a click sees.
        GameObject? quickMatch = null;
        var back = new GameObject("ReturnToMatch").AddComponent<ReturnToMatch>();
        var watch = new GameObject("WatchMatch").AddComponent<WatchMatch>();
        login.m_homeScreen = MenuScreens.Home(canvas.transform, login, matchmaking, () => MenuScreens.Switch(login.m_homeScreen, quickMatch), back, watch);
        // Can only be set here, because the home screen needs this component as an argument before
        // it exists itself.
        back.m_homeScreen = login.m_homeScreen;
        MenuScreens.Watch(canvas.transform, watch, login.m_homeScreen);
        var friends = new GameObject("PrivateMatch").AddComponent<PrivateMatch>();
        quickMatch = LobbyScreens.Build(canvas.transform, matchmaking, names, quick, friends, login.m_homeScreen);
        login.m_loadingScreen = MenuScreens.Loading(canvas.transform, login);
        MenuScreens.Notice(canvas.transform);
        AnnouncementHandler.CreateIn(canvas.transform);
        // The pattern matches only when the run options exist and hold a match. Otherwise no
        // automatic matchmaking object is made and the menu waits for the player.
        if (engine.Services.Find<RunOptions>()?.Match is var (players, stake))
        {
            var auto = new GameObject("AutoMatchmaking").AddComponent<AutoMatchmaking>();
            (auto.matchmaking, auto.players, auto.stake) = (matchmaking, players, stake);
        }
    }
}
