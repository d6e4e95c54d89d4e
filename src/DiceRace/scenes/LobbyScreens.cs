/*
 * Builds the menu's online screens once, all hidden, and stores them in the fields of the handlers
 * that show them later. Buttons either swap two screens through Switch or call a handler, which
 * then decides what comes next. Along the way each screen with a way out adds itself and its Back
 * or Cancel button to one list, and the Esc key works from that list. The handlers must already
 * exist, and some of their fields are read during the build.
 */
using System.Globalization;
using System.Numerics;
using DiceRace.Art;
using DiceRace.Engine;
using DiceRace.Engine.UI;
using DiceRace.Lobby;
using DiceRace.Offline.Turns;
using static DiceRace.Scenes.MenuScreens;

namespace DiceRace.Scenes;

/// The menu's online screens: connecting, players, stake, waiting, loading, unavailable, the
/// display name and the quick-match lobby.
internal static class LobbyScreens
{
    /// <summary>
    /// Each value is both the label of a stake button and the amount passed to StartMatchmaking;
    /// the number of entries also sets how wide the buttons are.
    /// </summary>
    public static readonly int[] Stakes = [50, 100, 250, 500, 1000];
    public static readonly int[] PlayerCounts = [2, 3, 4];

    /// Builds them hidden and wires them to the handlers; returns the quick-match screen.
    public static GameObject Build(Transform canvas, MatchmakingHandler m, NameHandler names, MainMenu1 quick, PrivateMatch friends, GameObject home)
    {
        m.m_homeScreen = home;
        m.m_connectingScreen = Hidden(Veil("ConnectingScreen", canvas, "Connecting…", out _));

        var mode = Column("ModeScreen", canvas, "How many players?");
        // The loop variable is new on each pass, so each button's listener keeps its own player
        // count.
        foreach (var n in PlayerCounts)
            Action(mode, $"Mode{n}Button", $"{n} Players", primary: true).onClick.AddListener(() => m.SelectMode(n));
        // Pairs each screen with the button that leaves it. A new screen needs an entry here, or
        // Esc does nothing on it, as on the connecting and loading covers.
        var backs = new List<(GameObject Screen, Button Back)>();
        var privateMatch = Action(mode, "PrivateMatchButton", "Private match with friends");
        var modeBack = Action(mode, "ModeBackButton", "Back");
        // The field is read at the click, not now, so it does not matter that m_modeScreen is
        // assigned only further down.
        modeBack.onClick.AddListener(() => Switch(m.m_modeScreen, home));
        backs.Add((mode, modeBack));
        m.m_modeScreen = Hidden(mode);
        // Receives the same list, so pairs added there are seen by the Esc handler too, which
        // reads the list only when the key is pressed.
        PrivateScreens.Build(canvas, friends, mode, privateMatch, backs);
        friends.m_homeScreen = home;

        var stake = Column("StakeScreen", canvas, "Choose your stake");
        m.m_stakeBalance = Caption(stake, "StakeBalance", "", Theme.Accent);
        Caption(stake, "StakeHint", "Every player pays the stake; the winner takes the pot.", Theme.TextMuted, 64);
        var row = UiFactory.Element("Stakes", stake.transform);
        row.Rect().sizeDelta = new Vector2(Width, 72);
        var layout = row.AddComponent<LayoutGroup>();
        layout.vertical = false;
        layout.spacing = 8;
        foreach (var points in Stakes)
        {
            var b = UiFactory.Button($"Stake{points}Button", row.transform, UI.PointsText.Of(points), Theme.Accent, Theme.AccentText, 22);
            // Shares the row's width after taking off the gaps: five stakes have four gaps of 8,
            // so each button gets (Width - 32) / 5. The 8 must match the spacing set above, or the
            // row no longer fills Width exactly.
            b.gameObject.Rect().sizeDelta = new Vector2((Width - 8 * (Stakes.Length - 1)) / Stakes.Length, 72);
            b.onClick.AddListener(() => m.StartMatchmaking(points));
        }
        var stakeBack = Action(stake, "StakeBackButton", "Back");
        stakeBack.onClick.AddListener(() => Switch(m.m_pointScreen, m.m_modeScreen));
        backs.Add((stake, stakeBack));
        m.m_pointScreen = Hidden(stake);

        var waiting = Column("FindingMatchScreen", canvas, "Looking for players");
        m.m_matchMode = Caption(waiting, "MatchMode", "", Theme.Accent, 48, 30);
        m.m_findingMatchText = Caption(waiting, "FindingMatchText", MatchmakingHandler.TimerText(0), Theme.Text, 64, 38);
        m.m_findingMatchText.bold = true;
        Joined(Caption(waiting, "PlayersJoined", "", Theme.Text, 40, 26), RoomsConnection.GameVersion);
        var cancel = Action(waiting, "CancelMatchmakingButton", "Cancel");
        cancel.onClick.AddListener(m.CancelMatchmaking);
        // Cancel stands in for Back here, so Esc also calls CancelMatchmaking instead of merely
        // hiding the screen.
        backs.Add((waiting, cancel));
        m.m_findingMatchScreen = Hidden(waiting);

        var loading = Veil("MatchLoadingScreen", canvas, "Match found!", out _);
        var sub = UiFactory.Label("Subcaption", loading.transform, "Starting the match…", 24, Theme.TextMuted);
        sub.gameObject.Rect().Place(new Vector2(0.5f, 0.56f), new Vector2(Width, 40));
        m.m_loadingScreen = Hidden(loading);

        var offline = Column("OnlineUnavailableScreen", canvas, "Online play is unavailable");
        Caption(offline, "UnavailableText", "The game server could not be reached. Check the connection and try again, or play offline.", Theme.TextMuted, 90);
        var offlineBack = Action(offline, "UnavailableBackButton", "Back");
        offlineBack.onClick.AddListener(() => Switch(m.m_modeScreenOffline, home));
        backs.Add((offline, offlineBack));
        m.m_modeScreenOffline = Hidden(offline);

        var name = Column("DisplayNameScreen", canvas, "Display name");
        Caption(name, "NameHint", "The name other players see in a match.", Theme.TextMuted);
        // The minimum length is put into the hint text once, now; changing it on the handler later
        // would leave the old number showing.
        names.m_nameField = Field(name, "NameField", $"At least {names.m_minimumLength} characters");
        Counted(names.m_nameField, Engine.Network.RoomsClient.MaxNickNameLength);
        names.m_nameField.onValueChanged.AddListener(names.OnInputEdit);
        names.m_continueButton = Action(name, "NameContinueButton", "Continue", primary: true);
        names.m_continueButton.onClick.AddListener(names.ChangeName);
        // A second listener on the same button: ChangeName takes the name, and this one returns
        // home without looking at any result from it.
        names.m_continueButton.onClick.AddListener(() => Switch(names.m_nameScreen, home));
        var nameBack = Action(name, "NameBackButton", "Back");
        nameBack.onClick.AddListener(() => Switch(names.m_nameScreen, home));
        backs.Add((name, nameBack));
        names.m_homeScreen = home;
        // Copies the reference held at this moment, so the matchmaking handler's m_nameField must
        // be set before Build is called.
        names.m_welcomeName = m.m_nameField;
        // Both handlers get the same object, so either can show or hide the one name screen.
        names.m_nameScreen = m.m_settingsNames = Hidden(name);

        var sound = Column("SoundScreen", canvas, "Sound");
        SoundRow.Build(sound.transform);
        var soundBack = Action(sound, "SoundBackButton", "Back");
        soundBack.onClick.AddListener(() => Switch(m.m_soundScreen, home));
        backs.Add((sound, soundBack));
        m.m_soundScreen = Hidden(sound);

        var legacy = Column("QuickMatchScreen", canvas, "Quick match");
        var find = UiFactory.Element("FindOpponentPanel", legacy.transform);
        find.Rect().sizeDelta = new Vector2(Width, 150);
        Stack(find);
        Caption(find, "QuickMatchHint", "Four players, no stakes.", Theme.TextMuted).gameObject.Rect().sizeDelta = new Vector2(Width, 72);
        Action(find, "FindOpponentButton", "Find opponent", primary: true).onClick.AddListener(quick.FindOpponent);
        var status = UiFactory.Element("WaitingStatusPanel", legacy.transform);
        status.Rect().sizeDelta = new Vector2(Width, 110);
        quick.waitingStatusText = UiFactory.Label("WaitingStatusText", status.transform, "", 28, Theme.Text, TextAlign.Center, true);
        quick.waitingStatusText.gameObject.Rect().Place(new Vector2(0.5f, 0), new Vector2(Width, 64), Vector2.Zero, new Vector2(0.5f, 0));
        var joined = UiFactory.Label("PlayersJoined", status.transform, "", 24, Theme.TextMuted, TextAlign.Center);
        joined.gameObject.Rect().Place(new Vector2(0.5f, 0), new Vector2(Width, 40), new Vector2(0, 68), new Vector2(0.5f, 0));
        // Uses the quick match's own game version, not the one given to the count on the staked
        // waiting screen.
        Joined(joined, MainMenu1.GameVersion);
        var computers = Action(legacy, "PlayWithComputersButton", "Play with computer players", primary: true);
        computers.onClick.AddListener(quick.PlayWithComputers);
        // Only this button is hidden, not the screen around it, so the offer stays out of sight
        // until computerOffer is activated.
        quick.computerOffer = Hidden(computers.gameObject);
        var legacyBack = Action(legacy, "QuickMatchBackButton", "Back");
        legacyBack.onClick.AddListener(() =>
        {
            // Ends the search before the screen goes, so that it does not carry on behind the home
            // screen; Esc takes this path as well, through the button's click.
            quick.StopSearching();
            Switch(legacy, home);
        });
        backs.Add((legacy, legacyBack));
        // Esc does what the shown screen's Back (or Cancel) does.
        canvas.gameObject.AddComponent<EscapeKey>().onEscape = () =>
        {
            // Looks for the first screen in view whose button can be pressed. A disabled button is
            // passed over, so Esc cannot do what a click could not.
            foreach (var (screen, back) in backs)
                if (screen.activeInHierarchy && back.interactable)
                {
                    // Goes through the button's own click, so its listeners run just as for the
                    // mouse. The return then matters: the click may show another screen listed
                    // further on, and the same key press would leave that one too.
                    back.Click();
                    return;
                }
        };
        quick.findOpponentPanel = find;
        // The find panel stays active while the status panel is hidden, so the screen first opens
        // with the search button and not the waiting text.
        quick.waitingStatusPanel = Hidden(status);
        return Hidden(legacy);
    }

    /// <summary>
    /// Gives the label the column's full width. The height does not follow the text, so longer
    /// messages pass more than the default 44, such as 90 for the unavailable notice.
    /// </summary>
    private static TextLabel Caption(GameObject screen, string name, string text, Engine.Graphics.Color color, float height = 44, float size = 24)
    {
        var label = UiFactory.Label(name, screen.transform, text, size, color);
        label.gameObject.Rect().sizeDelta = new Vector2(Width, height);
        return label;
    }

    /// <summary>
    /// Attaches the component that is given the label and a game version; the label itself is
    /// created empty by the callers.
    /// </summary>
    private static void Joined(TextLabel label, string gameVersion)
    {
        var count = label.gameObject.AddComponent<JoinedCount>();
        (count.label, count.gameVersion) = (label, gameVersion);
    }

    private static void Stack(GameObject panel)
    {
        var layout = panel.AddComponent<LayoutGroup>();
        layout.spacing = 12;
    }

    /// <summary>
    /// Returns the object it was given, so a screen can be hidden and stored in a handler's field
    /// in one expression.
    /// </summary>
    private static GameObject Hidden(GameObject screen)
    {
        screen.SetActive(false);
        return screen;
    }
}
