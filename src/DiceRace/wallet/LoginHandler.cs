using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.Input;
using DiceRace.Engine.UI;
using DiceRace.Lobby;
using DiceRace.UI;
using announcementHandler;
using quibraHandler;

namespace DiceRace.Account;

/// The account screens of the menu: sign-in, sign-up, the loading overlay and the home screen.
/// A shown loading overlay means a sign-in or sign-up is in progress.
public class LoginHandler : Behaviour
{
    public const int PointsStep = 50;
    public const float MessageSeconds = 5f;
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);

    public GameObject? m_loadingScreen;
    public GameObject? m_SignInScreen;
    public GameObject? m_SignUpScreen;
    public GameObject? m_homeScreen;
    public TextLabel? m_loadingScreenText;
    public TextLabel? m_welcomeText;
    public TextInput? m_emailAddressField;
    public TextInput? m_passwordField;
    public TextInput? m_registerFirstNameField;
    public TextInput? m_registerLastNameField;
    public TextInput? m_registerUsernameField;
    public TextInput? m_registerEmailAddressField;
    public TextInput? m_registerPasswordField;
    public MatchmakingHandler? m_matchmakingHandler;

    protected override void OnStart()
    {
        // Enter in a form's last field submits it; in an earlier field it moves to the next one.
        EnterMovesOn(m_emailAddressField, m_passwordField);
        EnterMovesOn(m_registerFirstNameField, m_registerLastNameField, m_registerUsernameField,
            m_registerEmailAddressField, m_registerPasswordField);
        m_passwordField?.onSubmit.AddListener(_ => Login());
        m_registerPasswordField?.onSubmit.AddListener(_ => Register());
        // --sign-in: the sign-in form is filled and sent as a player would, once per run.
        if (Engine.Services.Find<App.SignInSecret>()?.Take() is { } password)
        {
            SetText(m_emailAddressField, Engine.Services.Get<App.SignInSecret>().Email);
            SetText(m_passwordField, password);
            Login();
        }
        else if (Engine.Credentials.Has(QuibraHandler.TokenKey)) LoginToken(true);
    }

    private void EnterMovesOn(params TextInput?[] fields)
    {
        for (var i = 0; i + 1 < fields.Length; i++)
        {
            var next = fields[i + 1];
            fields[i]?.onSubmit.AddListener(_ => Engine.Ui.Focus(next));
        }
    }

    protected override void OnUpdate()
    {
        // Esc on the sign-up form goes back to the sign-in form.
        if (Engine.Input.GetKeyDown(Key.Escape) && !LoadingShown && m_SignUpScreen is { activeSelf: true })
        {
            m_SignUpScreen.SetActive(false);
            m_SignInScreen?.SetActive(true);
        }
    }

    public void Login()
    {
        if (Wallet() is not { } wallet) return;
        // Said before asking the service, which would only answer "incorrect".
        if (EmailProblem(Text(m_emailAddressField)) is { } problem)
        {
            AnnouncementHandler.Announce(problem, MessageSeconds, Red);
            return;
        }
        OpenLoading("Signing In", m_SignInScreen);
        StartRoutine(wallet.Login(results =>
        {
            if (results.access_token != null && LoadingShown)
            {
                LoginToken(false);
                return;
            }
            if (LoadingShown) AnnouncementHandler.Announce(results.message ?? "", MessageSeconds, Red);
            Run?.Fail($"sign-in as {Text(m_emailAddressField)} refused: {results.message}");
            Forget(wallet);
            SetText(m_passwordField, "");
            m_SignInScreen?.SetActive(true);
            FadeOutLoading();
        }, Text(m_emailAddressField), Text(m_passwordField)));
    }

    public void Register()
    {
        if (Wallet() is not { } wallet) return;
        OpenLoading("Signing Up", m_SignUpScreen);
        StartRoutine(wallet.Register(results =>
        {
            if (results.success && LoadingShown)
            {
                AnnouncementHandler.Announce(results.message ?? "", MessageSeconds, Green);
                // The new account's e-mail goes to the sign-in form for a later sign-out.
                SetText(m_emailAddressField, Text(m_registerEmailAddressField));
                foreach (var f in new[] { m_registerFirstNameField, m_registerLastNameField, m_registerUsernameField, m_registerEmailAddressField, m_registerPasswordField })
                    SetText(f, "");
                // The service signed the new account in: its token opens the home screen at once.
                if (results.access_token != null)
                {
                    LoginToken(false);
                    return;
                }
                Forget(wallet);
                m_SignUpScreen?.SetActive(false);
                m_SignInScreen?.SetActive(true);
                if (m_passwordField != null) Engine.Ui.Focus(m_passwordField);
            }
            else
            {
                if (LoadingShown) AnnouncementHandler.Announce(results.message ?? "", MessageSeconds, Red);
                // Everything typed stays, the password too, so the player corrects only what the message names.
                Forget(wallet);
                m_SignUpScreen?.SetActive(true);
            }
            FadeOutLoading();
        }, Text(m_registerFirstNameField), Text(m_registerLastNameField), Text(m_registerUsernameField), Text(m_registerEmailAddressField), Text(m_registerPasswordField)));
    }

    /// Signs in with the stored token; <paramref name="token"/> is true when this call opens the flow.
    public void LoginToken(bool token)
    {
        if (Wallet() is not { } wallet) return;
        if (token) OpenLoading("Signing In", m_SignInScreen);
        StartRoutine(wallet.LoginToken(user =>
        {
            // A rejected or unanswered token brings no user: that is not a sign-in.
            var signedIn = !string.IsNullOrEmpty(user.username);
            if (LoadingShown && signedIn)
            {
                m_homeScreen?.SetActive(true);
                FadeOutLoading();
                // The display name the player chose is the nickname; without one, the account's user name.
                Engine.Rooms.NickName = Engine.Settings.HasKey(NameHandler.UsernameKey) && Engine.Settings.GetString(NameHandler.UsernameKey).Length > 0
                    ? Engine.Settings.GetString(NameHandler.UsernameKey)
                    : user.username!;
                if (m_welcomeText != null) m_welcomeText.text = "Welcome, " + Engine.Rooms.NickName + "!";
                GetPoints();
                return;
            }
            if (LoadingShown) AnnouncementHandler.Announce(TokenRefusal(wallet.m_lastStatus), MessageSeconds, Red);
            Run?.Fail("the saved sign-in did not work: " + TokenRefusal(wallet.m_lastStatus));
            Forget(wallet);
            SetText(m_passwordField, "");
            m_SignInScreen?.SetActive(true);
            FadeOutLoading();
        }));
    }

    /// Why the saved sign-in led to the sign-in form: only a refusal means the saved sign-in is bad
    /// (the client forgets it then); without the service it is kept for the next try.
    public static string TokenRefusal(int status) => status switch
    {
        401 => "Your saved sign-in did not work. Please sign in again.",
        0 => "Could not reach the game server. Your saved sign-in is kept for when it is back.",
        _ => "The game server could not sign you in just now. Your saved sign-in is kept.",
    };

    public void GetPoints()
    {
        if (Wallet() is not { } wallet) return;
        StartRoutine(wallet.GetPoints(results => m_matchmakingHandler?.SetPoints(results.points)));
    }

    public void DepositPoints()
    {
        if (Wallet() is not { } wallet) return;
        StartRoutine(wallet.DepositPoints(RefreshOnSuccess, PointsStep));
    }

    public void WithdrawPoints()
    {
        if (Wallet() is not { } wallet) return;
        StartRoutine(wallet.WithdrawPoints(RefreshOnSuccess, PointsStep));
    }

    /// Signs out here and at the service, so the token stops working everywhere.
    public void LogOut()
    {
        if (Engine.Credentials.Has(QuibraHandler.TokenKey) && QuibraHandler.m_instance is { } wallet)
            StartRoutine(wallet.LogOut());
        Engine.Credentials.Delete(QuibraHandler.TokenKey);
        SetText(m_emailAddressField, "");
        SetText(m_passwordField, "");
        m_SignInScreen?.SetActive(true);
        m_homeScreen?.SetActive(false);
    }

    public void OpenLink(string url) => UrlOpener.Open(url);

    private void RefreshOnSuccess(QuibraHandler.PointsInfo results)
    {
        if (results.success) GetPoints();
    }

    private App.OnlineRun? Run => Engine.Services.Find<App.OnlineRun>();

    private bool LoadingShown => m_loadingScreen != null && m_loadingScreen.activeSelf;

    private void OpenLoading(string caption, GameObject? form)
    {
        if (m_loadingScreenText != null) m_loadingScreenText.text = caption;
        ScreenFade.FadeIn(m_loadingScreen);
        form?.SetActive(false);
    }

    private void FadeOutLoading() => ScreenFade.FadeOut(m_loadingScreen);

    private static void Forget(QuibraHandler wallet)
    {
        wallet.m_loginInfo = null;
        wallet.m_userInfo = null;
    }

    private QuibraHandler? Wallet()
    {
        var wallet = QuibraHandler.m_instance;
        if (wallet == null) Engine.Log.Error("There is no wallet client in this scene.");
        return wallet;
    }

    private static string Text(TextInput? field) => field?.text ?? "";

    /// Null when the sign-in e-mail is worth sending.
    public static string? EmailProblem(string email)
    {
        email = email.Trim();
        if (email.Length == 0) return "Enter your e-mail address.";
        var at = email.IndexOf('@');
        return at <= 0 || at != email.LastIndexOf('@') || !email[(at + 1)..].Contains('.') || email.Any(char.IsWhiteSpace)
            ? "That does not look like an e-mail address (name@example.com)."
            : null;
    }

    private static void SetText(TextInput? field, string text)
    {
        if (field != null) field.text = text;
    }
}
