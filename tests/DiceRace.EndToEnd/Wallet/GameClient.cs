using DiceRace.Engine;
using announcementHandler;
using DiceRace.Account;
using DiceRace.App;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.Platform;
using DiceRace.Engine.Storage;
using DiceRace.Engine.UI;
using DiceRace.Lobby;
using DiceRace.UI.Ads;
using quibraHandler;
using DiceRace.Testing;

namespace DiceRace.EndToEnd.Wallet;

/// One player's headless game, pointed at the real wallet service, on the menu scene. A client
/// made with the same folder is the same player starting the game again.
public sealed class GameClient
{
    public HeadlessRunner Runner { get; }
    public GameEngine Engine => Runner.Engine;

    public GameClient(string baseUrl, string folder)
    {
        Runner = HeadlessGame.Create(folder, new RunOptions { Profile = "e2e" });
        var engine = Runner.Engine;
        engine.Services.Set(new WalletSettings { ApiUrl = baseUrl });
        engine.Services.Set(new AdSettings { ReadySeconds = 0.5, RewardedSeconds = 2 });
        Runner.Load("Menu");
        Runner.Frame();
    }

    public T In<T>(Func<T> read) => Runner.In(read);

    public LoginHandler Login => Runner.FindObjectOfType<LoginHandler>()!;
    public MatchmakingHandler Matchmaking => Runner.FindObjectOfType<MatchmakingHandler>()!;
    public QuibraHandler Client => In(() => QuibraHandler.m_instance!);
    public Button Button(string name) => Runner.Find(name)!.GetRequired<Button>();
    public bool Shown(Engine.GameObject? o) => o != null && o.activeInHierarchy;
    public string? StoredToken => In(() => Engine.Credentials.Has(QuibraHandler.TokenKey) ? Engine.Credentials.Get(QuibraHandler.TokenKey) : null);
    public string Balance => Matchmaking.m_pointsAmount!.text;

    public (string Message, Color Color)[] Announcements =>
        In(() => AnnouncementHandler.instance!.announcement_queue.Select(a => (a.message, a.color)).ToArray());

    /// Frames with short real sleeps until the condition holds: the service answers in real time.
    public void Until(Func<bool> condition, string what, double realSeconds = 15)
    {
        if (!Runner.Pump(condition, realSeconds)) throw new Xunit.Sdk.XunitException($"Timed out waiting for {what}.");
    }

    /// Frames back to back until the condition holds, for what the game itself brings about on its
    /// own clock (an advertisement loading): no real time is involved, so a busy machine cannot time it out.
    public void UntilInGame(Func<bool> condition, string what, double gameSeconds)
    {
        if (!Runner.Until(() => Runner.In(condition), gameSeconds))
            throw new Xunit.Sdk.XunitException($"{what} did not happen within {gameSeconds} s of game time.");
    }

    /// Replaces what the field holds (a sign-up leaves its e-mail in the sign-in form) with the text, typed.
    public void Type(TextInput? field, string text)
    {
        Runner.In(() => field!.text = "");
        Runner.TypeInto(field!, text);
    }

    public void SignUp(string first, string last, string user, string email, string password)
    {
        Runner.Click(Button("ToSignUpButton"));
        var l = Login;
        Type(l.m_registerFirstNameField, first);
        Type(l.m_registerLastNameField, last);
        Type(l.m_registerUsernameField, user);
        Type(l.m_registerEmailAddressField, email);
        Type(l.m_registerPasswordField, password);
        Runner.Click(Button("SignUpButton"));
        Until(() => !Shown(l.m_loadingScreen), "the sign-up to finish");
    }

    public void SignIn(string email, string password)
    {
        var l = Login;
        Type(l.m_emailAddressField, email);
        Type(l.m_passwordField, password);
        Runner.Click(Button("SignInButton"));
        Until(() => !Shown(l.m_loadingScreen), "the sign-in to finish");
    }

    /// From the home screen back to the sign-in form.
    public void SignOut() => Runner.Click(Button("SignOutButton"));

    /// Waits on the home screen until the balance label shows a read.
    public void UntilBalance(int points)
    {
        var expected = DiceRace.UI.PointsText.Of(points);
        Until(() => Balance == expected, $"the balance to read {expected} (it reads {Balance})");
    }
}
