/*
 * Checks how the menu's account screens turn player input and wallet replies into visible screens,
 * announcements, a stored token and HTTP requests. A test sets its replies on the wallet, opens a
 * menu with Start, stores a token or types and clicks, then calls Settle, which runs frames until
 * enough replies are logged and the loading overlay is gone. Replies come from other threads, so
 * checks on their results follow that wait, while checks on the overlay text precede it. Reply
 * counts add up over a rig's life: opening with a stored token takes two, the user and the points.
 * xUnit builds a new instance per test case, so routes, recorded requests and rigs do not carry
 * over.
 */
using DiceRace.Engine.Input;
using DiceRace.Account;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.UI;

namespace DiceRace.Tests.Wallet;

/// The menu's account screens, driven as a player would, against a fake wallet service.
public sealed class LoginScreenTests : IDisposable
{
    /// <summary>
    /// The name and the username differ on purpose: the greeting is expected to read "ada_l", so a
    /// menu that showed "Ada" would fail.
    /// </summary>
    private const string User = """{"data":{"name":"Ada","username":"ada_l"}}""";
    /// <summary>
    /// Default replies for an account that signs in without trouble. Route puts the newest answer
    /// in front of the earlier ones, so a test can replace one of these by routing the same method
    /// and path again.
    /// </summary>
    private readonly FakeWallet wallet = new FakeWallet()
        .Route("GET", "/api/user", 200, User)
        .Route("GET", "/api/points", 200, """{"success":true,"points":1234}""");
    /// <summary>
    /// Menus opened by the current test, oldest first. The first one supplies the folder for a
    /// later Start without an argument and the folder that Dispose deletes.
    /// </summary>
    private readonly List<MenuRig> rigs = new();

    /// <summary>
    /// Opens a menu on the given folder, or on the first rig's folder when none is given, which
    /// acts as a restart on the same device. A folder passed in is not owned by the rig, so
    /// deleting it is left to this class.
    /// </summary>
    private MenuRig Start(string? folder = null)
    {
        var rig = new MenuRig(wallet, folder ?? rigs.FirstOrDefault()?.Folder);
        rigs.Add(rig);
        return rig;
    }

    /// <summary>
    /// Engines are disposed before the folder is deleted, so that they no longer work in it.
    /// Deleting only the first rig's folder is enough because a test that opens a second menu gives
    /// it the same one.
    /// </summary>
    public void Dispose()
    {
        foreach (var r in rigs) r.Dispose();
        // A folder that is still in use or already gone raises an IOException
        // (DirectoryNotFoundException derives from it), and failed cleanup should not fail the
        // test.
        if (rigs.Count > 0) try { Directory.Delete(rigs[0].Folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Fills in the sign-in form and clicks, without waiting for a reply, so the caller can still
    /// look at the overlay and must call Settle itself. It needs a menu with no stored token, since
    /// the form has to be showing after the first frame.
    /// </summary>
    private static void SignIn(MenuRig rig, string email, string password)
    {
        rig.Runner.Frame();
        var login = rig.Login;
        rig.Runner.TypeInto(login.m_emailAddressField!, email);
        rig.Runner.TypeInto(login.m_passwordField!, password);
        rig.Runner.Click(rig.Button("SignInButton"));
    }

    [Fact]
    public void With_no_stored_token_the_menu_opens_on_the_sign_in_form()
    {
        // A random folder name guarantees that no token from another test or an earlier run is
        // found.
        var rig = Start(Path.Combine(Path.GetTempPath(), "dicerace-menu-" + Guid.NewGuid().ToString("N")));
        rig.Runner.Frames(3);
        var login = rig.Login;
        Assert.True(rig.Shown(login.m_SignInScreen));
        Assert.False(rig.Shown(login.m_loadingScreen) || rig.Shown(login.m_homeScreen) || rig.Shown(login.m_SignUpScreen));
        Assert.True(login.m_passwordField!.password);
        // Without a token there is nothing to check with the service, so three frames must pass
        // without a request.
        Assert.Empty(wallet.Requests);
    }

    [Fact]
    public void A_stored_token_signs_in_at_once_without_showing_the_form_and_greets_with_the_balance()
    {
        var rig = Start(Path.Combine(Path.GetTempPath(), "dicerace-menu-" + Guid.NewGuid().ToString("N")));
        // The token has to be stored before the first frame, which is when the menu looks for it.
        // The literal key must equal QuibraHandler.TokenKey, the one StoredToken reads by.
        using (rig.Engine.Enter()) rig.Engine.Credentials.Set("playerToken", "stored");
        rig.Runner.Frame();
        var login = rig.Login;
        // One frame is enough to raise the overlay, and the reply is not awaited yet, so this
        // catches a sign-in form that would flash up first.
        Assert.True(rig.Shown(login.m_loadingScreen));
        Assert.Equal("Signing In", login.m_loadingScreenText!.text);
        Assert.False(rig.Shown(login.m_SignInScreen));

        // Two replies: the user, then the points.
        rig.Settle(2);
        Assert.True(rig.Shown(login.m_homeScreen));
        Assert.Equal("Welcome, ada_l!", login.m_welcomeText!.text);
        Assert.Equal(DiceRace.UI.PointsText.Of(1234), rig.Matchmaking.m_pointsAmount!.text);
        Assert.Equal(1234, rig.Matchmaking.m_playerPoints);
        // The first request already carries the stored token in the Bearer scheme, so no login
        // call came before it.
        Assert.Equal("Bearer stored", wallet.Requests[0].Authorization);
    }

    /// <summary>
    /// The first name tests accented letters; the second is long enough to put the length limit and
    /// the width of the heading to the test.
    /// </summary>
    [Theory]
    [InlineData("Đặng Thị Ngọc Hân")]
    [InlineData("Đặng Thị Ngọc Hân Nguyễn Phương Thảo Trần Bảo Châu")]
    public void The_greeting_draws_a_name_in_any_script_inside_its_box(string name)
    {
        // Three dollar signs make three braces the mark of an inserted value, so the two braces
        // that close the JSON stay plain text.
        wallet.Route("GET", "/api/user", 200, $$$"""{"data":{"name":"Hân","username":"{{{name}}}"}}""");
        var rig = Start(Path.Combine(Path.GetTempPath(), "dicerace-menu-" + Guid.NewGuid().ToString("N")));
        using (rig.Engine.Enter()) rig.Engine.Credentials.Set("playerToken", "stored");
        // Switched on before the first frame, so that the platform has kept what was drawn when
        // DrawnText reads it below.
        rig.Runner.Platform.KeepFrames = true;
        rig.Runner.Frame();
        rig.Settle(2);
        var heading = rig.Login.m_welcomeText!;
        // The name as the rooms service keeps it (its length is capped there).
        var nickname = rig.In(() => rig.Engine.Rooms.NickName);
        // The kept name may be shorter than the account's, so it only has to be a beginning of it;
        // white space left at the end by a cut is ignored.
        Assert.StartsWith(nickname.TrimEnd(), name);
        Assert.Equal("Welcome, " + nickname + "!", heading.text);

        var box = rig.Engine.Ui.ScreenRect(heading.gameObject.GetRequired<RectTransform>());
        // Reads back the text really drawn inside the heading's box and its right edge. Equal text
        // shows that no character was lost, and the edge shows that the line fits.
        var (shown, right) = DiceRace.Tests.UI.DrawnText.In(rig.Runner.Platform, box);
        Assert.Equal(heading.text, shown);
        // Half a pixel of overrun is allowed for rounding: with a box ending at 400, text may
        // reach 400.5.
        Assert.True(right <= box.xMax + 0.5f, $"the greeting runs {right - box.xMax:0} px past its box");
    }

    /// <summary>
    /// In the last column null means no announcement at all, while an empty string means one red
    /// announcement without text, which is what a reply of "{}" leads to.
    /// </summary>
    public static TheoryData<int, string, bool, string?> SignInReplies => new()
    {
        // status, body, reaches the home screen, red message shown
        { 200, """{"access_token":"t"}""", true, null },
        { 401, """{"access_token":"t"}""", true, null }, // only the token's presence is tested
        { 401, """{"success":false,"message":"Wrong e-mail or password."}""", false, "Wrong e-mail or password." },
        { 401, "{}", false, "" },
    };

    [Theory]
    [MemberData(nameof(SignInReplies))]
    public void Signing_in_continues_with_a_token_or_returns_to_the_form_with_the_message_in_red(int status, string body, bool home, string? message)
    {
        wallet.Route("POST", "/api/login", status, body);
        var rig = Start(Path.Combine(Path.GetTempPath(), "dicerace-menu-" + Guid.NewGuid().ToString("N")));
        SignIn(rig, "ada@example.test", "secret");
        var login = rig.Login;
        Assert.Equal("Signing In", login.m_loadingScreenText!.text);

        // With a token three replies follow one another: login, user and points. A refusal ends
        // after the login reply, and waiting for more would time out.
        rig.Settle(home ? 3 : 1);
        Assert.Equal(home, rig.Shown(login.m_homeScreen));
        Assert.Equal(!home, rig.Shown(login.m_SignInScreen));
        // The whole list is compared, so an extra announcement fails the test as much as a missing
        // one.
        Assert.Equal(message == null ? [] : [(message, new Color(1, 0, 0, 1))], rig.Announcements);
        if (home) return;
        // After a refusal the e-mail stays for another try, but the password is emptied and the
        // client holds no login data.
        Assert.Equal("ada@example.test", login.m_emailAddressField!.text);
        Assert.Equal("", login.m_passwordField!.text);
        Assert.Null(rig.Client.m_loginInfo);
    }

    [Fact]
    public void A_successful_sign_up_clears_the_five_fields_and_signs_in_with_the_token_it_returned()
    {
        wallet.Route("POST", "/api/register", 201, """{"access_token":"new","message":"Your account is ready."}""");
        var rig = Start(Path.Combine(Path.GetTempPath(), "dicerace-menu-" + Guid.NewGuid().ToString("N")));
        rig.Runner.Frame();
        var login = rig.Login;
        rig.Runner.Click(rig.Button("ToSignUpButton"));
        Assert.True(rig.Shown(login.m_SignUpScreen));
        // The same order as the texts below, because Zip pairs them by position.
        var fields = new[] { login.m_registerFirstNameField!, login.m_registerLastNameField!, login.m_registerUsernameField!, login.m_registerEmailAddressField!, login.m_registerPasswordField! };
        foreach (var (f, text) in fields.Zip(new[] { "Ada", "Lovelace", "ada_l", "ada@example.test", "analytical" })) rig.Runner.TypeInto(f, text);
        rig.Runner.Click(rig.Button("SignUpButton"));
        Assert.Equal("Signing Up", login.m_loadingScreenText!.text);

        // Three replies: register, user and points. A separate login would add a fourth, and the
        // counts below rule it out.
        rig.Settle(3);
        Assert.All(fields, f => Assert.Equal("", f.text));
        // No password typed again: the new account's token opens the home screen.
        Assert.True(rig.Shown(login.m_homeScreen));
        Assert.False(rig.Shown(login.m_SignInScreen) || rig.Shown(login.m_SignUpScreen));
        Assert.Equal("Welcome, ada_l!", login.m_welcomeText!.text);
        Assert.Equal([("Your account is ready.", new Color(0, 1, 0, 1))], rig.Announcements);
        Assert.Equal("new", rig.StoredToken);
        Assert.Equal(1, wallet.Count("POST", "/api/register"));
        Assert.Equal(0, wallet.Count("POST", "/api/login"));
        Assert.Equal("Bearer new", wallet.Requests.First(r => r.Url.EndsWith("/api/user", StringComparison.Ordinal)).Authorization);
        // The body is compared as exact text, so the order of the properties matters too. The
        // doubled brace at the end yields a single one: on a machine named PC the text ends in
        // "device_name":"PC"}.
        Assert.Equal("""{"name":"Ada","last_name":"Lovelace","username":"ada_l","email":"ada@example.test","password":"analytical","device_name":""" + $"\"{Environment.MachineName}\"}}", wallet.Requests[0].Body);
    }

    [Fact]
    public void Sign_up_and_sign_in_work_from_the_keyboard_alone()
    {
        // Registration is refused and login accepted, so one run covers both the return to a
        // filled form and a sign-in that succeeds.
        wallet.Route("POST", "/api/register", 422, """{"success":false,"message":"Not now."}""");
        wallet.Route("POST", "/api/login", 200, """{"access_token":"k"}""");
        // Answered a moment later, as a real service is: the form is hidden meanwhile.
        wallet.Hold = _ => Task.Delay(20);
        var rig = Start(Path.Combine(Path.GetTempPath(), "dicerace-menu-" + Guid.NewGuid().ToString("N")));
        rig.Runner.Frames(3);
        var login = rig.Login;
        var ui = rig.Engine.Ui;
        Assert.Same(login.m_emailAddressField, ui.FocusedControl);
        // Presses a key and runs two frames, so the menu has handled it before the focus is
        // checked.
        void Press(Key k) { rig.Runner.Platform.PressKey(k); rig.Runner.Frames(2); }
        // E-mail, password, Sign in, then Create an account.
        for (var i = 0; i < 3; i++) Press(Key.Tab);
        Assert.Equal("ToSignUpButton", ui.FocusedControl!.gameObject.name);
        Press(Key.Enter);
        Assert.True(rig.Shown(login.m_SignUpScreen));
        Assert.Same(login.m_registerFirstNameField, ui.FocusedControl);
        // Typing goes to whichever control has the focus, so a text lands in the right field only
        // if each Enter moved on by exactly one. The first four move on and the fifth sends.
        foreach (var text in new[] { "Ada", "Lovelace", "ada_l", "ada@example.test", "analytical" })
        {
            rig.Runner.Platform.Type(text);
            rig.Runner.Frame();
            Press(Key.Enter); // the next field, and from the last one the form is sent
        }
        rig.Settle(1);
        // The form is visible again once Settle returns; these frames let it take the keyboard
        // focus back.
        rig.Runner.Frames(2);
        // Refused: the form is back with everything typed and the keyboard where it was.
        Assert.True(rig.Shown(login.m_SignUpScreen));
        Assert.Same(login.m_registerPasswordField, ui.FocusedControl);
        Assert.Equal("analytical", login.m_registerPasswordField!.text);
        rig.Runner.Platform.PressKey(Key.Escape);
        rig.Runner.Frames(3);
        Assert.True(rig.Shown(login.m_SignInScreen));
        // A form opens on its first field, also when the player left it from a button.
        Assert.Same(login.m_emailAddressField, ui.FocusedControl);
        rig.Runner.Platform.PressKeys(Key.Shift, Key.Tab);
        rig.Runner.Frames(2);
        Assert.Equal("WalletSiteLink", ui.FocusedControl!.gameObject.name); // Shift+Tab wraps to the last control
        // Tab on the last control wraps forward to the first, so the address typed next goes into
        // the e-mail field.
        rig.Runner.Platform.PressKey(Key.Tab);
        rig.Runner.Frames(2);
        rig.Runner.Platform.Type("ada@example.test");
        rig.Runner.Frame();
        Press(Key.Tab);
        rig.Runner.Platform.Type("analytical");
        rig.Runner.Frame();
        Press(Key.Tab);
        Assert.Equal("SignInButton", ui.FocusedControl!.gameObject.name);
        // Space activates the focused button, as Enter did for the link to the sign-up form.
        Press(Key.Space);
        // The count includes the refused registration from before: one for that, then login, user
        // and points, four in all.
        rig.Settle(4);
        Assert.True(rig.Shown(login.m_homeScreen));
    }

    [Fact]
    public void A_saved_sign_in_that_meets_no_server_is_kept_and_the_message_says_the_server_was_missing()
    {
        // Status 0 makes the fake throw an HttpRequestException instead of answering, as an
        // unreachable server would.
        wallet.Route("GET", "/api/user", 0, "");
        var rig = Start(Path.Combine(Path.GetTempPath(), "dicerace-menu-" + Guid.NewGuid().ToString("N")));
        using (rig.Engine.Enter()) rig.Engine.Credentials.Set("playerToken", "good");
        rig.Runner.Frame();
        // A failed request counts as a reply too, because the client logs it like one.
        rig.Settle(1);

        Assert.True(rig.Shown(rig.Login.m_SignInScreen));
        var (message, color) = Assert.Single(rig.Announcements);
        // The expected text comes from LoginHandler for status 0, so rewording it there does not
        // break this test; the next check keeps it from blaming the saved sign-in.
        Assert.Equal((LoginHandler.TokenRefusal(0), new Color(1, 0, 0, 1)), (message, color));
        Assert.DoesNotContain("did not work", message);
        // Only a refusal by the service removes the token. With no answer it stays, so a later
        // start can use it again.
        Assert.Equal("good", rig.StoredToken);
    }

    [Fact]
    public void The_display_name_the_player_chose_outlives_a_restart_and_the_account_sign_in()
    {
        // Kept in a variable because the first rig leaves the list below, after which Start could
        // no longer find the folder by itself.
        var folder = Path.Combine(Path.GetTempPath(), "dicerace-menu-" + Guid.NewGuid().ToString("N"));
        var rig = Start(folder);
        rig.SignIn();
        rig.Runner.Click(rig.Button("DisplayNameButton"));
        var field = rig.Runner.Find("NameField")!.GetRequired<TextInput>();
        // Emptied first, so that the field ends up holding only what is typed next.
        rig.Runner.In(() => field.text = "");
        rig.Runner.TypeInto(field, "Captain Δ");
        rig.Runner.Click(rig.Button("NameContinueButton"));
        Assert.Equal("Welcome, Captain Δ!", rig.Login.m_welcomeText!.text);
        // The first engine is closed before the second opens the same folder, so the name must
        // come from storage. Taking the rig off the list keeps Dispose from disposing it twice.
        rig.Dispose();
        rigs.Remove(rig);

        var again = Start(folder);
        again.Runner.Frame();
        // The token stored by the first menu signs in again, which takes the user and points
        // replies. The user reply still says "ada_l", and the chosen name must win over it.
        again.Settle(2);
        Assert.True(again.Shown(again.Login.m_homeScreen));
        Assert.Equal("Welcome, Captain Δ!", again.Login.m_welcomeText!.text);
        Assert.Equal("Captain Δ", again.In(() => again.Engine.Rooms.NickName));
    }

    /// <summary>
    /// White space alone counts as empty. An address needs more than an @: "ada@localhost" is
    /// refused although it has one, as its domain has no dot.
    /// </summary>
    [Theory]
    [InlineData("", "Enter your e-mail address.")]
    [InlineData("   ", "Enter your e-mail address.")]
    [InlineData("ada.example.test", "does not look like an e-mail address")]
    [InlineData("ada@localhost", "does not look like an e-mail address")]
    public void An_empty_or_malformed_e_mail_is_named_as_such_and_nothing_is_sent(string email, string message)
    {
        var rig = Start(Path.Combine(Path.GetTempPath(), "dicerace-menu-" + Guid.NewGuid().ToString("N")));
        SignIn(rig, email, "analytical");
        rig.Runner.Frames(2);

        Assert.Contains(message, Assert.Single(rig.Announcements).Item1);
        Assert.True(rig.Shown(rig.Login.m_SignInScreen));
        // The password survives here, unlike after a refusal by the service, because the form was
        // never sent.
        Assert.Equal("analytical", rig.Login.m_passwordField!.text);
        Assert.Empty(wallet.Requests);
    }

    [Fact]
    public void Enter_submits_tab_and_shift_tab_move_between_fields_and_escape_goes_back()
    {
        wallet.Route("POST", "/api/login", 401, """{"success":false,"message":"The e-mail or password is incorrect."}""");
        var rig = Start(Path.Combine(Path.GetTempPath(), "dicerace-menu-" + Guid.NewGuid().ToString("N")));
        rig.Runner.Frame();
        var login = rig.Login;
        rig.Runner.Click(rig.Button("ToSignUpButton"));
        rig.Runner.TypeInto(login.m_registerLastNameField!, "Lovelace");
        rig.Runner.Platform.PressKey(Key.Tab);
        rig.Runner.Frame();
        Assert.True(login.m_registerUsernameField!.isFocused);
        // Both keys are set within one queued input, Shift first, so the menu sees Tab while Shift
        // is held and steps back instead of forward.
        rig.Runner.Platform.Enqueue(i => { i.SetKey(Key.Shift, true, false); i.SetKey(Key.Tab, true, true); });
        rig.Runner.Frame();
        Assert.True(login.m_registerLastNameField!.isFocused);
        // The focus has gone from last name to username and back, so Enter must now lead to
        // username again and must not send the form.
        rig.Runner.Platform.PressKey(Key.Enter);
        rig.Runner.Frame();
        Assert.True(login.m_registerUsernameField!.isFocused);
        rig.Runner.Platform.PressKey(Key.Escape);
        rig.Runner.Frame();
        Assert.True(rig.Shown(login.m_SignInScreen));
        Assert.False(rig.Shown(login.m_SignUpScreen));

        // Enter in an earlier field moves on instead of sending a half-filled form.
        rig.Runner.TypeInto(login.m_emailAddressField!, "ada@example.test");
        rig.Runner.Platform.PressKey(Key.Enter);
        rig.Runner.Frame();
        Assert.True(login.m_passwordField!.isFocused);
        Assert.Equal(0, wallet.Count("POST", "/api/login"));
        rig.Runner.TypeInto(login.m_passwordField!, "analytical");
        rig.Runner.Platform.PressKey(Key.Enter);
        rig.Runner.Frame();

        Assert.Equal("Signing In", login.m_loadingScreenText!.text);
        rig.Settle(1);
        // Exactly one request: Enter in the e-mail field sent nothing, and Enter in the password
        // field sent the form once.
        Assert.Equal(1, wallet.Count("POST", "/api/login"));
    }

    [Fact]
    public void A_refused_sign_up_keeps_everything_typed_and_shows_the_message_in_red()
    {
        wallet.Route("POST", "/api/register", 422, """{"success":false,"message":"That e-mail address is taken."}""");
        var rig = Start(Path.Combine(Path.GetTempPath(), "dicerace-menu-" + Guid.NewGuid().ToString("N")));
        rig.Runner.Frame();
        var login = rig.Login;
        rig.Runner.Click(rig.Button("ToSignUpButton"));
        // Two fields are enough for this test: the form is sent with the others empty, and the
        // message checked below comes from the service's reply.
        rig.Runner.TypeInto(login.m_registerUsernameField!, "ada_l");
        rig.Runner.TypeInto(login.m_registerPasswordField!, "analytical");
        rig.Runner.Click(rig.Button("SignUpButton"));

        rig.Settle(1);
        Assert.True(rig.Shown(login.m_SignUpScreen));
        Assert.Equal(("ada_l", "analytical"), (login.m_registerUsernameField!.text, login.m_registerPasswordField!.text));
        Assert.Equal([("That e-mail address is taken.", new Color(1, 0, 0, 1))], rig.Announcements);
    }

    [Fact]
    public void A_rejected_stored_token_returns_to_the_sign_in_form_instead_of_an_empty_home_screen()
    {
        wallet.Route("GET", "/api/user", 401, """{"success":false,"message":"Sign in again."}""");
        var rig = Start(Path.Combine(Path.GetTempPath(), "dicerace-menu-" + Guid.NewGuid().ToString("N")));
        using (rig.Engine.Enter()) rig.Engine.Credentials.Set("playerToken", "expired");
        rig.Runner.Frame();

        // The refusal of the user request is the only reply, since the points are not asked for
        // after it.
        rig.Settle(1);
        var login = rig.Login;
        Assert.True(rig.Shown(login.m_SignInScreen));
        Assert.False(rig.Shown(login.m_homeScreen));
        Assert.Equal(new Color(1, 0, 0, 1), Assert.Single(rig.Announcements).Color);
        Assert.Equal(0, wallet.Count("GET", "/api/points"));
        // Refused by the service, so it is gone from the device too: the next start asks for the password.
        Assert.Null(rig.StoredToken);
    }

    /// <summary>
    /// The last number counts the reads of the balance: one made by signing in, and a second only
    /// when the operation succeeds.
    /// </summary>
    [Theory]
    [InlineData("deposit", 200, 2)]
    [InlineData("withdraw", 200, 2)]
    [InlineData("deposit", 429, 1)]
    [InlineData("withdraw", 422, 1)]
    public void Deposit_and_withdraw_move_fifty_and_refresh_the_balance_only_on_success(string operation, int status, int balanceReads)
    {
        // The same body goes with each status, so "success":true together with 429 shows that the
        // status decides. Its 999 differs from the 1234 of the points route, so the display must
        // show the value read afterwards.
        wallet.Route("POST", "/api/points/" + operation, status, """{"success":true,"points":999}""");
        var rig = Start(Path.Combine(Path.GetTempPath(), "dicerace-menu-" + Guid.NewGuid().ToString("N")));
        rig.SignIn();
        using (rig.Engine.Enter())
        {
            if (operation == "deposit") rig.Login.DepositPoints();
            else rig.Login.WithdrawPoints();
        }
        // Signing in takes two replies and the operation one, and a success adds the new balance:
        // 2 + 2 = 4 for status 200, 2 + 1 = 3 for a refusal.
        rig.Settle(2 + balanceReads);
        // Extra frames give an unwanted further read of the balance time to show up before the
        // count is checked.
        rig.Runner.Frames(5);

        Assert.Equal("""{"points":50,"gameId":"dicerace"}""", wallet.Requests.Single(r => r.Method == "POST").Body);
        Assert.Equal(balanceReads, wallet.Count("GET", "/api/points"));
        Assert.Equal(DiceRace.UI.PointsText.Of(1234), rig.Matchmaking.m_pointsAmount!.text);
    }

    [Fact]
    public void Signing_out_revokes_and_forgets_the_token_and_the_next_start_shows_the_sign_in_form()
    {
        wallet.Route("POST", "/api/logout", 200, """{"success":true,"message":"Signed out."}""");
        var rig = Start(Path.Combine(Path.GetTempPath(), "dicerace-menu-" + Guid.NewGuid().ToString("N")));
        rig.SignIn();
        // Counted after signing in, so that the requests made from here on can be told apart.
        var requests = wallet.Requests.Count;
        rig.Runner.Click(rig.Button("SignOutButton"));

        var login = rig.Login;
        // Checked before the logout reply is awaited: the form returns and the token is forgotten
        // without depending on the service's answer.
        Assert.True(rig.Shown(login.m_SignInScreen));
        Assert.False(rig.Shown(login.m_homeScreen));
        Assert.Equal(("", ""), (login.m_emailAddressField!.text, login.m_passwordField!.text));
        Assert.Null(rig.StoredToken);
        // The request is recorded by another thread, so frames are run until it shows up. Should
        // it never come, Assert.Single fails.
        rig.Pump(() => wallet.Requests.Count > requests);
        var revoke = Assert.Single(wallet.Requests.Skip(requests));
        // The request still carries the old token, although the device has already dropped it.
        Assert.Equal(("POST", "/api/logout", "Bearer t"), (revoke.Method, new Uri(revoke.Url).AbsolutePath, revoke.Authorization));
        Assert.Equal(DiceRace.UI.PointsText.Of(1234), rig.Matchmaking.m_pointsAmount!.text); // the balance display is left alone

        // No folder is given, so this menu opens on the first one's storage, as after a restart.
        var again = Start();
        again.Runner.Frames(3);
        Assert.True(again.Shown(again.Login.m_SignInScreen));
        // The logout is the only addition: the second menu found no token and sent nothing.
        Assert.Equal(requests + 1, wallet.Requests.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Play_offline_on_the_sign_in_and_home_screens_opens_the_offline_start(bool signedIn)
    {
        var rig = Start(Path.Combine(Path.GetTempPath(), "dicerace-menu-" + Guid.NewGuid().ToString("N")));
        if (signedIn) rig.SignIn();
        else rig.Runner.Frame();
        // Both screens have a button of this name, so it is looked up below the screen being
        // tested; a search by name over the whole scene could return the other one.
        var screen = signedIn ? rig.Login.m_homeScreen! : rig.Login.m_SignInScreen!;
        var button = rig.In(() => screen.transform.Find("PlayOfflineButton")!.gameObject.GetComponent<Engine.UI.Button>()!);
        rig.Runner.Click(button);
        Assert.Equal(1, rig.Engine.Scenes.ActiveIndex);
    }

    [Fact]
    public void The_wallet_site_link_and_buy_points_open_the_wallet_page_in_the_browser()
    {
        var rig = Start(Path.Combine(Path.GetTempPath(), "dicerace-menu-" + Guid.NewGuid().ToString("N")));
        rig.SignIn();
        rig.Runner.Click(rig.Button("BuyPointsButton"));
        // Buying points is offered on the home screen and the site link on the sign-in form, so
        // the test signs out in between. Logout has no route here and gets a 404, yet the form
        // still appears.
        rig.Runner.Click(rig.Button("SignOutButton"));
        rig.Runner.Click(rig.Button("WalletSiteLink"));

        // Both buttons must lead to the same page, which follows from the default WalletSettings
        // the rig registers. The opener only records addresses, so no browser starts.
        Assert.Equal(["http://127.0.0.1:5080/wallet", "http://127.0.0.1:5080/wallet"], rig.Opener.Opened.Select(u => u.AbsoluteUri));
    }

    /// <summary>
    /// Two addresses with a scheme other than a web one, and a text that is no absolute address at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    public void Links_that_are_not_web_addresses_are_not_opened(string url)
    {
        var rig = Start(Path.Combine(Path.GetTempPath(), "dicerace-menu-" + Guid.NewGuid().ToString("N")));
        rig.Runner.Frame();
        using (rig.Engine.Enter()) rig.Login.OpenLink(url);
        Assert.Empty(rig.Opener.Opened);
        // The refusal leaves a warning in the log, which tells a link that was turned down from a
        // call that did nothing.
        Assert.True(rig.Engine.Log.Contains("Not opened", Engine.Diagnostics.LogLevel.Warning));
    }
}
