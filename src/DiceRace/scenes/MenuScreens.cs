/*
 * Builds the menu's screens from a few shared helpers. Column makes the screen and its heading,
 * then Field, Action and Link add controls to it, and the order of those calls is the order of the
 * controls. The screen builders keep no state: they write labels, fields and buttons into the
 * handlers they are given, which later read and change them. Sign-in is returned active while the
 * other screens built here start hidden, and Switch then moves between them. The private match
 * screens use the same helpers.
 */
using System.Numerics;
using DiceRace.Account;
using DiceRace.Wallet;
using DiceRace.Art;
using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.UI;
using DiceRace.Lobby;
using DiceRace.UI;

namespace DiceRace.Scenes;

/// The menu's account screens, each a column of controls wired to the login handler.
internal static class MenuScreens
{
    /// <summary>
    /// Shared by columns, fields and buttons. Inner sizes are worked out from it, such as the
    /// balance labels at Width - 40, which is 400.
    /// </summary>
    internal const float Width = 440;

    /// <summary>
    /// Fills the login handler's two sign-in fields before the button can call Login. The screen is
    /// left active, so it is the one showing when the menu opens.
    /// </summary>
    public static GameObject SignIn(Transform canvas, LoginHandler login, WalletSettings wallet)
    {
        var screen = Column("SignInScreen", canvas, "Sign in");
        login.m_emailAddressField = Field(screen, "EmailField", "E-mail address");
        login.m_passwordField = Field(screen, "PasswordField", "Password", password: true);
        Action(screen, "SignInButton", "Sign in", primary: true).onClick.AddListener(login.Login);
        // Both screens are read from the login handler at the click, not now. This must stay a
        // lambda, since neither field has been assigned while this method runs.
        Action(screen, "ToSignUpButton", "Create an account").onClick.AddListener(() => Switch(login.m_SignInScreen, login.m_SignUpScreen));
        PlayOffline(screen);
        Link(screen, "WalletSiteLink", "Open the wallet website").onClick.AddListener(() => login.OpenLink(wallet.WalletPageUrl));
        return screen;
    }

    /// <summary>
    /// Stores its five inputs on the login handler, so Register takes no arguments. It starts
    /// hidden and is reached from the sign-in screen.
    /// </summary>
    public static GameObject SignUp(Transform canvas, LoginHandler login)
    {
        var screen = Column("SignUpScreen", canvas, "Create an account");
        login.m_registerFirstNameField = Field(screen, "FirstNameField", "First name");
        login.m_registerLastNameField = Field(screen, "LastNameField", "Last name");
        // The chained assignment gives both name fields the same limit. The user name gets its own
        // limit through Counted, which also shows the count.
        login.m_registerFirstNameField.characterLimit = login.m_registerLastNameField.characterLimit = Limits.Name;
        login.m_registerUsernameField = Field(screen, "UsernameField", $"User name, {Limits.MinUserName} to {Limits.UserName} letters or digits");
        Counted(login.m_registerUsernameField, Limits.UserName);
        login.m_registerEmailAddressField = Field(screen, "RegisterEmailField", "E-mail address");
        login.m_registerPasswordField = Field(screen, "RegisterPasswordField", "Password (at least 8 characters)", password: true);
        Action(screen, "SignUpButton", "Sign up", primary: true).onClick.AddListener(login.Register);
        Action(screen, "ToSignInButton", "I already have an account").onClick.AddListener(() => Switch(login.m_SignUpScreen, login.m_SignInScreen));
        screen.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Fills fields on the login, matchmaking and return handlers, so the three share this screen's
    /// controls. The quick match action comes in as a callback because that screen is built later
    /// than this one.
    /// </summary>
    public static GameObject Home(Transform canvas, LoginHandler login, MatchmakingHandler matchmaking, Action openQuickMatch,
        ReturnToMatch back, WatchMatch watch)
    {
        var screen = Column("HomeScreen", canvas, "");
        // The greeting reuses the heading that Column made with empty text. It is found by its
        // object name, so renaming "Heading" in Column breaks this line.
        login.m_welcomeText = screen.transform.Find("Heading")!.gameObject.GetRequired<TextLabel>();
        // The greeting holds a name other people chose: shown as written, never as markup.
        login.m_welcomeText.richText = false;
        // The login and matchmaking handlers hold the same label, so text written by one replaces
        // the other's.
        matchmaking.m_nameField = login.m_welcomeText;
        // Names come in any length: a long one is cut rather than run off the screen.
        login.m_welcomeText.overflowEllipsis = true;
        var balance = UiFactory.Panel("Balance", screen.transform, Theme.Surface, 16);
        // The two labels sit at 0.28 and 0.68 of this 110 height, about 31 and 75 down, which
        // leaves room for the small caption above the large amount.
        balance.Rect().sizeDelta = new Vector2(Width, 110);
        UiFactory.Label("Caption", balance.transform, "Your points", 22, Theme.TextMuted).gameObject.Rect()
            .Place(new Vector2(0.5f, 0.28f), new Vector2(Width - 40, 32));
        matchmaking.m_pointsAmount = UiFactory.Label("PointsAmount", balance.transform, "0", 44, Theme.Accent, TextAlign.Center, true);
        matchmaking.m_pointsAmount.gameObject.Rect().Place(new Vector2(0.5f, 0.68f), new Vector2(Width - 40, 52));

        // Offered in its place while a seat of this account is held in a match left by a restart.
        back.m_returnButton = Action(screen, "ReturnToMatchButton", ReturnToMatch.Caption, primary: true);
        // Hidden at first so that only Play online shows. The return handler holds both buttons
        // and can swap them.
        back.m_returnButton.gameObject.SetActive(false);
        back.m_playOnlineButton = Action(screen, "PlayOnlineButton", "Play online", primary: true);
        back.m_playOnlineButton.onClick.AddListener(matchmaking.ConnectOnline);
        Action(screen, "QuickMatchButton", "Quick match: 4 players, no stakes").onClick.AddListener(openQuickMatch);
        var earn = Action(screen, "EarnPointsButton", "Watch an ad: +50 points");
        // The component sits on the button's own object and is handed the matchmaking handler,
        // which holds the points label.
        earn.gameObject.AddComponent<EarnPoints>().m_matchmakingHandler = matchmaking;
        // The page shows the balance and its history; nothing is sold there.
        var buy = Action(screen, "BuyPointsButton", "Your wallet: balance and history");
        buy.onClick.AddListener(buy.gameObject.AddComponent<BuyPoints>().OnClick);
        PlayOffline(screen);
        Action(screen, "SignOutButton", "Sign out").onClick.AddListener(login.LogOut);
        var links = UiFactory.Element("Links", screen.transform);
        links.Rect().sizeDelta = new Vector2(Width, 44);
        var row = links.AddComponent<LayoutGroup>();
        row.vertical = false;
        row.spacing = 8;
        var name = Link(links, "DisplayNameButton", "Display name");
        name.onClick.AddListener(matchmaking.SettingsNames);
        var sound = Link(links, "SoundButton", "Sound");
        // The sound screen is looked up at the click, so it may be assigned after this screen is
        // built.
        sound.onClick.AddListener(() => Switch(login.m_homeScreen, matchmaking.m_soundScreen));
        var watching = Link(links, "WatchMatchButton", "Watch a match");
        watching.onClick.AddListener(watch.Open);
        foreach (var b in new[] { name, sound, watching })
        {
            // Link made each button the full 440 wide. Three buttons and two gaps of 8 must share
            // that width, so each gets (440 - 16) / 3, about 141.
            b.gameObject.Rect().sizeDelta = new Vector2((Width - 16) / 3, 44);
            // One size for the three, whatever each caption's length.
            var caption = b.gameObject.GetComponentInChildren<TextLabel>()!;
            (caption.fontSize, caption.shrinkToFit, caption.wrap) = (19, false, false);
        }
        screen.SetActive(false);
        return screen;
    }

    /// "Watch a match": the matches being played, one button each, and Back.
    public static GameObject Watch(Transform canvas, WatchMatch watch, GameObject home)
    {
        var screen = Column("WatchScreen", canvas, "Watch a match");
        // Starts empty, and the watch handler keeps the label to write its status into.
        watch.m_status = UiFactory.Label("WatchStatus", screen.transform, "", 22, Theme.TextMuted, TextAlign.Center);
        watch.m_status.gameObject.Rect().sizeDelta = new Vector2(Width, 40);
        // The rows are made once and reused, so the screen shows at most five matches. They start
        // hidden and without a caption, for the watch handler to fill.
        watch.m_rows = new Button[5];
        for (var i = 0; i < watch.m_rows.Length; i++)
        {
            var row = Action(screen, $"WatchRow{i}", "");
            var label = row.gameObject.GetComponentInChildren<TextLabel>()!;
            (label.shrinkToFit, label.wrap) = (true, false);
            // The loop variable is shared by all the lambdas, so without this copy each row would
            // call Pick with 5, the value left after the loop.
            var index = i;
            row.onClick.AddListener(() => watch.Pick(index));
            row.gameObject.SetActive(false);
            watch.m_rows[i] = row;
        }
        Action(screen, "WatchRefreshButton", "Refresh").onClick.AddListener(watch.Refresh);
        Action(screen, "WatchBackButton", "Back").onClick.AddListener(watch.Back);
        (watch.m_homeScreen, watch.m_watchScreen) = (home, screen);
        screen.SetActive(false);
        return screen;
    }

    /// The box that tells a player back from a match why the match ended for them.
    public static void Notice(Transform canvas)
    {
        var veil = UiFactory.Panel("NoticeScreen", canvas, new Color(0.03f, 0.04f, 0.08f, 0.8f));
        veil.Rect().Stretch();
        // The box is 300 high. The title takes 24 to 72, the text 84 to 204 and the button 214 to
        // 276, so a change to one height or offset has to be checked against the others.
        var box = DialogBox.Build(veil.transform, "Box", new Vector2(Width, 300));
        var title = UiFactory.Label("Title", box.transform, "The match ended for you", 30, Theme.Accent, TextAlign.Center, true);
        title.shrinkToFit = true;
        title.gameObject.Rect().Place(new Vector2(0.5f, 0), new Vector2(Width - 40, 48), new Vector2(0, 24), new Vector2(0.5f, 0));
        // The component lives on its own object, not on the veil, so hiding the veil does not
        // deactivate it.
        var notice = new GameObject("MenuNotice").AddComponent<MenuNotice>();
        notice.m_box = veil;
        notice.m_text = UiFactory.Label("Text", box.transform, "", 24, Theme.Text, TextAlign.Center);
        // Markup is off, so any tags in the text appear as plain characters.
        notice.m_text.richText = false;
        notice.m_text.gameObject.Rect().Place(new Vector2(0.5f, 0), new Vector2(Width - 48, 120), new Vector2(0, 84), new Vector2(0.5f, 0));
        notice.m_okButton = UiFactory.Button("NoticeOkButton", box.transform, "OK", Theme.Accent, Theme.AccentText, 24);
        notice.m_okButton.gameObject.Rect().Place(new Vector2(0.5f, 1), new Vector2(200, 62), new Vector2(0, -24), new Vector2(0.5f, 1));
        veil.SetActive(false);
    }

    /// A full-window veil with a one-line caption, shown while signing in or up.
    public static GameObject Loading(Transform canvas, LoginHandler login)
    {
        // The out argument writes the caption label straight into the login handler's field, so
        // the handler can change the text later.
        var screen = Veil("LoadingScreen", canvas, "", out login.m_loadingScreenText);
        screen.SetActive(false);
        return screen;
    }

    /// A full-window veil that fades in and out ("fadeIn", "fadeOut"), with a one-line caption.
    internal static GameObject Veil(string name, Transform canvas, string caption, out TextLabel? label)
    {
        // At 0.94 opacity the screen behind stays faintly visible. The veil is returned active,
        // and a caller that wants it hidden at first must hide it, as Loading does.
        var screen = UiFactory.Panel(name, canvas, Theme.Background.WithAlpha(0.94f));
        screen.Rect().Stretch();
        ScreenFade.AddTo(screen);
        label = UiFactory.Label("Caption", screen.transform, caption, 34, Theme.Text, TextAlign.Center, true);
        label.gameObject.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(Width, 60));
        return screen;
    }

    /// <summary>
    /// The column hangs by its top centre from 22% of the window's height and has 740 for its rows.
    /// Sign-up, for example, uses a 56 heading, five fields of 60, two buttons of 62 and seven gaps
    /// of 16, or 592 in all. The screen is returned active, so builders hide it themselves when it
    /// should not show yet.
    /// </summary>
    internal static GameObject Column(string name, Transform canvas, string heading)
    {
        var screen = UiFactory.Element(name, canvas);
        screen.Rect().Place(new Vector2(0.5f, 0.22f), new Vector2(Width, 740), pivotAt: new Vector2(0.5f, 0));
        var layout = screen.AddComponent<LayoutGroup>();
        layout.spacing = 16;
        // A form opens with its first field ready for typing, and keeps its place after an error.
        screen.AddComponent<FocusOnShow>();
        var title = UiFactory.Label("Heading", screen.transform, heading, 32, Theme.Text, TextAlign.Center, true);
        title.gameObject.Rect().sizeDelta = new Vector2(Width, 56);
        // The heading keeps its fixed 440 by 56 size, so a long one gets smaller letters instead
        // of more room.
        title.shrinkToFit = true;
        return screen;
    }

    /// <summary>
    /// Returns the input so that the caller can store it on a handler, which reads the typed text
    /// from there.
    /// </summary>
    internal static TextInput Field(GameObject screen, string name, string placeholder, bool password = false)
    {
        var field = UiFactory.Input(name, screen.transform, placeholder, Theme.Surface, Theme.Text, 24, password);
        field.gameObject.Rect().sizeDelta = new Vector2(Width, 60);
        return field;
    }

    /// Stops typing at the service's limit and shows the count against it while the field has text,
    /// so the limit is known before the form is sent.
    internal static void Counted(TextInput field, int limit)
    {
        // The limit set here and the one in the count text come from the same argument, so the
        // count cannot promise more than the field accepts.
        field.characterLimit = limit;
        var count = UiFactory.Label("Count", field.transform, "", 18, Theme.TextMuted, TextAlign.Right);
        count.gameObject.Rect().Stretch(0, 4, 12, 4);
        // Typed text ends 78 short of the right edge, which keeps it clear of the count drawn
        // there.
        field.textComponent!.gameObject.Rect().Stretch(14, 4, 78, 4);
        // With a limit of 20, three characters show "3/20", and clearing the field clears the
        // count.
        field.onValueChanged.AddListener(text => count.text = text.Length == 0 ? "" : $"{text.Length}/{limit}");
    }

    /// <summary>
    /// The button comes back with no listener, so the caller must add one. Primary picks the accent
    /// colours that mark a screen's main action.
    /// </summary>
    internal static Button Action(GameObject screen, string name, string caption, bool primary = false)
    {
        var b = primary
            ? UiFactory.Button(name, screen.transform, caption, Theme.Accent, Theme.AccentText, 24)
            : UiFactory.Button(name, screen.transform, caption, Theme.SurfaceRaised, Theme.Text, 24);
        b.gameObject.Rect().sizeDelta = new Vector2(Width, 62);
        return b;
    }

    /// <summary>
    /// Looks like plain text because its background is clear, but it is a full button, 44 high
    /// against Action's 62.
    /// </summary>
    internal static Button Link(GameObject screen, string name, string caption)
    {
        var b = UiFactory.Button(name, screen.transform, caption, Color.clear, Theme.Accent, 22);
        b.gameObject.Rect().sizeDelta = new Vector2(Width, 44);
        return b;
    }

    // Offline play never needs an account.
    private static void PlayOffline(GameObject screen) =>
        Action(screen, "PlayOfflineButton", "Play offline").onClick.AddListener(() => GameEngine.Current.Scenes.Load(SceneCatalog.OfflineStart));

    /// <summary>
    /// Hides the old screen before showing the new one, so the two are not active together. Either
    /// side may be null and is then skipped.
    /// </summary>
    internal static void Switch(GameObject? from, GameObject? to)
    {
        from?.SetActive(false);
        to?.SetActive(true);
    }
}
