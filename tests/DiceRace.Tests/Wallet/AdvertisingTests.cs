/*
 * Checks when advertisements may play, what a watched one pays, and how the interstitial fits into
 * the return to the menu. `FakeWallet` answers the server calls and records them, while `MenuRig`
 * runs the menu on a headless engine. A rewarded showing first asks the server for a ticket, and
 * only a finished one redeems it with a deposit. Tests therefore count replies and deposit
 * requests as well as looking at the screen. Advertisement times are shortened through
 * `AdSettings`, and the waits in the tests depend on them.
 */
using System.Globalization;
using DiceRace.Art;
using DiceRace.Engine;
using DiceRace.Engine.Animation;
using DiceRace.Engine.Diagnostics;
using DiceRace.UI;
using DiceRace.UI.Ads;

namespace DiceRace.Tests.Wallet;

/// The advertising stand-in, the rewarded button on the home screen and the return to the menu.
public sealed class AdvertisingTests : IDisposable
{
    /// <summary>
    /// The replies that signing in and starting a rewarded advertisement need. A test can route the
    /// same path again to replace one, as the refused reward does.
    /// </summary>
    private readonly FakeWallet wallet = new FakeWallet()
        .Route("GET", "/api/user", 200, """{"data":{"username":"ada_l"}}""")
        .Route("GET", "/api/points", 200, """{"success":true,"points":1000}""")
        .Route("POST", "/api/points/reward", 200, """{"success":true,"ticket":"tk1","seconds":5,"points":50}""");
    private MenuRig? rig;

    public void Dispose() => rig?.Dispose();

    /// <summary>
    /// Keeps the rig in the field as well as returning it, since `Presenter` and `Dispose` go
    /// through the field.
    /// </summary>
    private MenuRig SignedIn(AdSettings? ads = null)
    {
        rig = new MenuRig(wallet, ads: ads);
        rig.SignIn();
        return rig;
    }

    private AdPresenter Presenter => rig!.Runner.FindObjectOfType<AdPresenter>()!;

    [Fact]
    public void The_rewarded_button_is_disabled_until_its_placement_is_ready()
    {
        var r = SignedIn(MenuRig.FastAds with { ReadySeconds = 2 });
        var button = r.Button("EarnPointsButton");
        var earn = r.Runner.FindObjectOfType<EarnPoints>()!;
        Assert.False(button.interactable);

        // The button must ignore word of another placement being ready, and wake only when its own
        // is, after the two seconds set above.
        using (r.Engine.Enter()) earn.OnAdReady(Advertisement.DefaultPlacement);
        Assert.False(button.interactable);

        r.Runner.Seconds(2.1);
        Assert.True(button.interactable);
    }

    /// <summary>
    /// Finishing pays only if the deposit is accepted: 1000 becomes 1050 on status 200 and stays at
    /// 1000 on 429 or 403, with a message to the player. Skipping sends no deposit, so its status
    /// plays no part and neither a log line nor an announcement is expected.
    /// </summary>
    [Theory]
    [InlineData(ShowResult.Finished, 200, 1050, "50 points have been deposited.", "+50 points!")]
    [InlineData(ShowResult.Finished, 429, 1000, "Points couldn't have been deposited. Try again.", "The points could not be added just now. Try again later.")]
    [InlineData(ShowResult.Finished, 403, 1000, "Points couldn't have been deposited. Try again.", "The points could not be added just now. Try again later.")]
    [InlineData(ShowResult.Skipped, 200, 1000, null, null)]
    public void A_watched_advertisement_deposits_fifty_and_shows_the_new_balance(ShowResult outcome, int depositStatus, int shown, string? logged, string? announced)
    {
        wallet.Route("POST", "/api/points/deposit", depositStatus, """{"success":true,"points":1050}""");
        var r = SignedIn();
        // Remembers how long the log was, so that the later check sees only lines written by this
        // showing.
        var lines = r.Engine.Log.Lines.Count;
        // Lets the placement become ready first, because the button does nothing useful before
        // that.
        r.Runner.Seconds(0.6);
        r.Runner.Click(r.Button("EarnPointsButton"));
        Assert.True(r.Shown(r.Runner.Find("Advertisement")));
        Assert.Equal(Advertisement.RewardedPlacement, AdService.For(r.Engine).Showing);

        if (outcome == ShowResult.Skipped) r.Runner.Click(Presenter.SkipButton);
        else r.Runner.Seconds(2.1);
        Assert.Null(AdService.For(r.Engine).Showing);
        // Signing in takes two replies, for the user and the points, and the ticket is the third.
        // A finished showing adds the deposit as the fourth, while a skipped one must stop at
        // three.
        r.Pump(() => r.Replies >= (outcome == ShowResult.Skipped ? 3 : 4));
        r.Runner.Frames(3);

        Assert.Equal(outcome == ShowResult.Finished ? 1 : 0, wallet.Count("POST", "/api/points/deposit"));
        // The deposit redeems the ticket issued when the advertisement started, and is keyed by it.
        Assert.All(wallet.Requests.Where(q => q.Url.EndsWith("/api/points/deposit", StringComparison.Ordinal)), q =>
        {
            Assert.Contains("\"rewardTicket\":\"tk1\"", q.Body);
            Assert.Equal("tk1", q.IdempotencyKey);
        });
        Assert.Equal(DiceRace.UI.PointsText.Of(shown), r.Matchmaking.m_pointsAmount!.text);
        // Server response lines are dropped because they may contain the word "deposit" without
        // being the message looked for.
        var newLines = r.Engine.Log.Lines.Skip(lines).Where(l => !l.Text.Contains("Server Response")).Select(l => l.Text).ToList();
        if (logged == null) Assert.DoesNotContain(newLines, l => l.Contains("deposit", StringComparison.OrdinalIgnoreCase));
        else Assert.Contains(logged, newLines);
        // The welcome from signing in is left out, so that only announcements about the reward are
        // compared.
        Assert.Equal(announced == null ? [] : [announced], r.Announcements.Select(a => a.Message).Where(m => !m.StartsWith("Welcome", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The first click still plays the advertisement, as the refusal arrives only once it has
    /// started. The second click must show nothing and repeat the message, which makes two
    /// announcements in all.
    /// </summary>
    [Fact]
    public void Once_the_daily_allowance_refused_a_reward_the_button_says_so_instead_of_playing_again()
    {
        wallet.Route("POST", "/api/points/reward", 403, """{"success":false,"message":"Today's rewarded advertisements are used up."}""");
        var r = SignedIn();
        r.Runner.Seconds(0.6);
        r.Runner.Click(r.Button("EarnPointsButton"));
        r.Pump(() => r.Replies >= 3);
        r.Runner.Seconds(2.1);
        r.Runner.Seconds(1);

        r.Runner.Click(r.Button("EarnPointsButton"));
        Assert.Null(AdService.For(r.Engine).Showing);
        Assert.False(r.Shown(r.Runner.Find("Advertisement")));
        Assert.Equal(2, r.Announcements.Count(a => a.Message == EarnPoints.UsedUpText));
        // The showing without a ticket redeemed nothing.
        Assert.Equal(0, wallet.Count("POST", "/api/points/deposit"));
    }

    /// <summary>
    /// The showing fails at once, so a few frames are enough for the warning to appear and the
    /// panel to be gone.
    /// </summary>
    [Fact]
    public void A_failed_advertisement_is_logged_as_a_warning_and_deposits_nothing()
    {
        var r = SignedIn(MenuRig.FastAds with { FailShows = true });
        r.Runner.Seconds(0.6);
        r.Runner.Click(r.Button("EarnPointsButton"));
        r.Runner.Frames(5);

        Assert.True(r.Engine.Log.Contains("The ad did not finish due to an error.", LogLevel.Warning));
        Assert.Equal(0, wallet.Count("POST", "/api/points/deposit"));
        Assert.False(r.Shown(r.Runner.Find("Advertisement")));
    }

    /// <summary>
    /// Showing one placement makes both unready until it ends. Even then the shown one needs a
    /// short while to load again, so it is still unready right after the skip and ready 0.6 seconds
    /// later.
    /// </summary>
    [Fact]
    public void A_placement_is_ready_again_a_moment_after_it_was_shown()
    {
        var r = SignedIn();
        r.Runner.Seconds(0.6);
        var service = AdService.For(r.Engine);
        Assert.True(service.IsReady(Advertisement.RewardedPlacement));
        using (r.Engine.Enter()) Advertisement.Show(Advertisement.RewardedPlacement);
        Assert.False(service.IsReady(Advertisement.RewardedPlacement));
        Assert.False(service.IsReady(Advertisement.DefaultPlacement)); // one advertisement at a time
        r.Runner.Click(Presenter.SkipButton);
        Assert.False(service.IsReady(Advertisement.RewardedPlacement));
        r.Runner.Seconds(0.6);
        Assert.True(service.IsReady(Advertisement.RewardedPlacement));
    }

    /// <summary>
    /// Builds a bare board with only what the way back needs: the start panel's animator, the
    /// sounds and the `MainMenu` component. Readiness after 0 or 100 seconds decides whether an
    /// interstitial is available, and its three seconds are long enough to outlast the one-second
    /// wait for the menu.
    /// </summary>
    private MenuRig BackScene(bool adReady)
    {
        rig = new MenuRig(wallet, scene: null, ads: MenuRig.FastAds with { ReadySeconds = adReady ? 0 : 100, InterstitialSeconds = 3 });
        rig.Engine.Scenes.Register(91, "Board", _ =>
        {
            var panel = new GameObject("StartPanel");
            panel.AddComponent<Animator>().AddState("Shown").AddState("Closing").OnTrigger("EndPanel", "Closing");
            var sounds = new GameObject("Sounds").AddComponent<AudioManager>();
            sounds.sounds = SoundBank.BoardSounds();
            new GameObject("Back").AddComponent<MainMenu>();
        });
        rig.Load("Board");
        rig.Runner.Frames(2);
        return rig;
    }

    /// <summary>
    /// Both ways back must behave alike, with or without an advertisement ready; a missing one must
    /// not hold up the menu.
    /// </summary>
    [Theory]
    [InlineData(true, nameof(MainMenu.onMM))]
    [InlineData(false, nameof(MainMenu.onMM))]
    [InlineData(true, nameof(MainMenu.ShowInterstitialAd))]
    [InlineData(false, nameof(MainMenu.ShowInterstitialAd))]
    public void Returning_to_the_menu_shows_an_interstitial_if_ready_and_loads_the_menu_one_second_later(bool adReady, string operation)
    {
        var r = BackScene(adReady);
        var back = r.Runner.FindObjectOfType<MainMenu>()!;
        var panel = r.Runner.Find("StartPanel")!.GetComponent<Animator>()!;
        using (r.Engine.Enter())
        {
            if (operation == nameof(MainMenu.onMM)) back.onMM();
            else back.ShowInterstitialAd();
        }
        Assert.Equal(adReady ? Advertisement.DefaultPlacement : null, AdService.For(r.Engine).Showing);
        Assert.Contains(r.Engine.Audio.Played, p => p.Clip == "Button");
        // The trigger takes effect when the animator next runs, so a frame has to pass before the
        // panel is closing.
        r.Runner.Frame();
        Assert.Equal("Closing", panel.CurrentState);

        // One frame and 0.9 seconds are still under a second, so the board must be there; another
        // 0.15 takes the total past it.
        r.Runner.Seconds(0.9);
        Assert.Equal("Board", r.Engine.Scenes.ActiveName);
        r.Runner.Seconds(0.15);
        Assert.Equal("Menu", r.Engine.Scenes.ActiveName);
        // The advertisement stays over the menu until it ends.
        Assert.Equal(adReady, r.Shown(r.Runner.Find("Advertisement")));
    }

    /// <summary>
    /// An interstitial can end while the home screen's rewarded button is listening. The button
    /// must not take that ending for its own and claim points.
    /// </summary>
    [Fact]
    public void An_interstitial_that_ends_on_the_menu_deposits_nothing()
    {
        wallet.Route("POST", "/api/points/deposit", 200, """{"success":true,"points":1050}""");
        var r = BackScene(adReady: true);
        using (r.Engine.Enter())
        {
            // With a token stored, the menu signs in by itself when it loads.
            r.Engine.Credentials.Set("playerToken", "t");
            r.Runner.FindObjectOfType<MainMenu>()!.onMM();
        }
        r.Runner.Seconds(1.1);
        r.Settle(2);
        // Signed in on the home screen, its rewarded button listening, while the interstitial still plays.
        Assert.NotNull(r.Runner.FindObjectOfType<EarnPoints>());
        Assert.Equal(Advertisement.DefaultPlacement, AdService.For(r.Engine).Showing);

        // The interstitial began over a second ago and lasts three, so it ends within this wait,
        // and the frames after it give a wrong deposit time to be sent.
        r.Runner.Seconds(3);
        r.Runner.Frames(3);

        Assert.Null(AdService.For(r.Engine).Showing);
        Assert.Equal(0, wallet.Count("POST", "/api/points/deposit"));
    }
}
