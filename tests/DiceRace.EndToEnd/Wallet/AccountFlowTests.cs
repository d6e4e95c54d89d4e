/*
 * Drives the game's sign-up, sign-in and home screens through GameClient and checks what the
 * player sees. The tests share one server and its database, so each makes its own e-mail address
 * and user name. A folder stands for one player's installation: a second GameClient on the same
 * folder is the next start of the game and finds whatever token the first one left there.
 */
using DiceRace.Engine.Graphics;

namespace DiceRace.EndToEnd.Wallet;

/// A player's account life on the menu screens against the real wallet service.
public sealed class AccountFlowTests(LocalServer wallet) : IClassFixture<LocalServer>
{
    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Green = new(0, 1, 0, 1);

    // Inside the fixture's folder, which goes with it.
    private string NewFolder() => Path.Combine(wallet.Folder, "player-" + Guid.NewGuid().ToString("N"));
    private static string NewEmail() => $"p{Guid.NewGuid():N}@example.test";

    [Fact]
    public void Sign_up_sign_in_watch_an_advertisement_sign_out_and_start_again()
    {
        var folder = NewFolder();
        var email = NewEmail();
        var user = "ada" + Guid.NewGuid().ToString("N")[..6];
        var game = new GameClient(wallet.BaseUrl, folder);
        var l = game.Login;

        game.SignUp("Ada", "Lovelace", user, email, "analytical-engine");
        // The new account is signed in with the token the sign-up returned: no password typed again.
        Assert.True(game.Shown(l.m_homeScreen));
        // An accepted sign-up empties the form, whereas a refused one keeps it, as the last test
        // checks.
        Assert.All(new[] { l.m_registerFirstNameField, l.m_registerLastNameField, l.m_registerUsernameField, l.m_registerEmailAddressField, l.m_registerPasswordField },
            f => Assert.Equal("", f!.text));
        var (message, color) = Assert.Single(game.Announcements);
        Assert.Equal(Green, color);
        Assert.False(string.IsNullOrWhiteSpace(message));
        Assert.NotNull(game.StoredToken);
        Assert.Equal($"Welcome, {user}!", l.m_welcomeText!.text);
        // The 1000 points are LocalServer.StartingBalance, which the lifted limits hand to the
        // wallet; the two must change together.
        game.UntilBalance(1000);

        game.SignOut();
        game.SignIn(email, "analytical-engine");
        Assert.True(game.Shown(l.m_homeScreen));
        Assert.Equal($"Welcome, {user}!", l.m_welcomeText!.text);
        game.UntilBalance(1000);

        // The advertisement loads on the game's clock (half a second in this fixture).
        game.UntilInGame(() => game.Button("EarnPointsButton").interactable, "The rewarded advertisement becoming ready", 10);
        // The click must wait for the button to become interactable, which it does only once the
        // advertisement has loaded.
        game.Runner.Click(game.Button("EarnPointsButton"));
        Assert.True(game.Shown(game.Runner.Find("Advertisement")));
        // 1000 + 50 for the advertisement. The fixture sets Wallet:RewardAdSeconds to 0, so the
        // server asks for no real viewing time.
        game.UntilBalance(1050);
        Assert.True(game.Engine.Log.Contains("50 points have been deposited."));

        game.Runner.Click(game.Button("SignOutButton"));
        Assert.True(game.Shown(l.m_SignInScreen));
        // A token left behind would sign the player in at the next start, which the second client
        // below rules out.
        Assert.Null(game.StoredToken);

        // The same folder makes this the next start after a sign-out: it must settle on the
        // sign-in screen, with no loading screen and no logged error.
        var again = new GameClient(wallet.BaseUrl, folder);
        again.Runner.Frames(10);
        Assert.True(again.Shown(again.Login.m_SignInScreen));
        Assert.False(again.Shown(again.Login.m_loadingScreen));
        Assert.Equal(0, again.Engine.Log.ErrorCount);
    }

    [Fact]
    public void A_signed_in_player_is_signed_in_again_automatically_on_the_next_start()
    {
        var folder = NewFolder();
        var email = NewEmail();
        var first = new GameClient(wallet.BaseUrl, folder);
        first.SignUp("Grace", "Hopper", "grace" + Guid.NewGuid().ToString("N")[..6], email, "cobol-1959");
        first.UntilBalance(1000);

        // The first client never signed out, so its token is still in the shared folder.
        var next = new GameClient(wallet.BaseUrl, folder);
        // The loading screen is checked before waiting for the balance, because by then the
        // automatic sign-in is over and the home screen has replaced it.
        Assert.True(next.Shown(next.Login.m_loadingScreen));
        Assert.Equal("Signing In", next.Login.m_loadingScreenText!.text);
        Assert.False(next.Shown(next.Login.m_SignInScreen));
        next.UntilBalance(1000);
        Assert.True(next.Shown(next.Login.m_homeScreen));
        Assert.StartsWith("Welcome, grace", next.Login.m_welcomeText!.text);
    }

    [Fact]
    public void A_wrong_password_shows_the_services_message_in_red_and_empties_the_password()
    {
        var email = NewEmail();
        var game = new GameClient(wallet.BaseUrl, NewFolder());
        game.SignUp("Alan", "Turing", "alan" + Guid.NewGuid().ToString("N")[..6], email, "enigma-1940");
        game.SignOut();
        // Without this wait the green sign-up message would still be listed, and Assert.Single
        // below would find two announcements.
        game.Runner.Seconds(5.1); // the sign-up message expires
        game.SignIn(email, "not-the-password");

        var l = game.Login;
        Assert.True(game.Shown(l.m_SignInScreen));
        // The address stays for another try; only the password has to be typed again.
        Assert.Equal((email, ""), (l.m_emailAddressField!.text, l.m_passwordField!.text));
        var (message, color) = Assert.Single(game.Announcements);
        Assert.Equal(Red, color);
        Assert.False(string.IsNullOrWhiteSpace(message));
    }

    [Fact]
    public void A_refused_sign_up_shows_the_services_message_in_red_and_keeps_the_whole_form()
    {
        var email = NewEmail();
        var game = new GameClient(wallet.BaseUrl, NewFolder());
        game.SignUp("Ada", "Lovelace", "ada" + Guid.NewGuid().ToString("N")[..6], email, "analytical-engine");
        game.SignOut();
        game.Runner.Seconds(5.1);
        // The user name is new and the e-mail address is the one already registered, so the
        // repeated address is what gets this refused.
        game.SignUp("Ada", "Byron", "byron" + Guid.NewGuid().ToString("N")[..6], email, "another-one");

        var l = game.Login;
        Assert.True(game.Shown(l.m_SignUpScreen));
        // Even the password stays, unlike after a failed sign-in, so the player can correct one
        // field and send the form again.
        Assert.Equal(("Byron", email, "another-one"), (l.m_registerLastNameField!.text, l.m_registerEmailAddressField!.text, l.m_registerPasswordField!.text));
        Assert.Equal(Red, Assert.Single(game.Announcements).Color);
    }
}
