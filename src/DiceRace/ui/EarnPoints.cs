using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.UI;
using DiceRace.Lobby;
using DiceRace.UI.Ads;
using DiceRace.Account;
using announcementHandler;
using quibraHandler;

namespace DiceRace.UI;

/// The rewarded-advertisement button: a fully watched advertisement deposits 50 points, with the
/// reward ticket the wallet issued when it started.
public class EarnPoints : Behaviour, IAdListener
{
    public const int Reward = 50;

    public MatchmakingHandler? m_matchmakingHandler;
    public string gameId = AdSettings.For(GameEngine.Current).GameId;
    public string mySurfacingId = Advertisement.RewardedPlacement;
    public Button? myButton;
    private string? rewardTicket;

    protected override void OnStart()
    {
        myButton = GetComponent<Button>();
        if (myButton != null)
        {
            myButton.interactable = Advertisement.IsReady(mySurfacingId);
            myButton.onClick.AddListener(ShowRewardedVideo);
        }
        Advertisement.AddListener(this);
        Advertisement.Initialize(gameId, false);
    }

    /// The settings key of the UTC day on which the wallet last refused an advertisement's reward
    /// ticket for the daily allowance: that day, the button says so instead of playing for nothing.
    public const string UsedUpKey = "adRewardsUsedUp";
    public const string UsedUpText = "You have had all of today's points from advertisements. Come back tomorrow.";

    public void ShowRewardedVideo()
    {
        if (Engine.Settings.GetString(UsedUpKey) == Today())
        {
            AnnouncementHandler.Announce(UsedUpText, LoginHandler.MessageSeconds, LoginHandler.Red);
            return;
        }
        Advertisement.Show(mySurfacingId);
    }

    private string Today() => Engine.WallClock.GetUtcNow().ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    public void OnAdReady(string placementId)
    {
        if (placementId == mySurfacingId && myButton != null) myButton.interactable = true;
    }

    public void OnAdError(string message) { }

    public void OnAdStart(string placementId)
    {
        if (placementId != mySurfacingId || QuibraHandler.m_instance is not { } wallet) return;
        rewardTicket = null;
        StartRoutine(wallet.StartReward(reply =>
        {
            if (reply.success)
            {
                rewardTicket = reply.ticket;
                return;
            }
            Engine.Log.Warning("The wallet issued no reward ticket for this advertisement: " + (reply.message ?? "no reply."));
            // Past the daily allowance the wallet issues no more tickets (403) until the next UTC day.
            if (wallet.m_lastStatus != 403) return;
            Engine.Settings.SetString(UsedUpKey, Today());
            AnnouncementHandler.Announce(UsedUpText, LoginHandler.MessageSeconds, LoginHandler.Red);
        }));
    }

    public void OnAdFinish(string placementId, ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
                Engine.Log.Warning("The ad did not finish due to an error.");
                break;
            // The interstitial of a "Back to menu" can finish while this listener is registered; only this placement is rewarded.
            case ShowResult.Finished when placementId == mySurfacingId:
                var wallet = QuibraHandler.m_instance;
                if (wallet == null)
                {
                    Engine.Log.Warning("No wallet client in this scene; the reward was not deposited.");
                    return;
                }
                // Without the ticket of this showing there is nothing to redeem (the start said why).
                if (rewardTicket is not { } ticket)
                {
                    Engine.Log.Warning("Points couldn't have been deposited: the wallet issued no reward ticket for this advertisement.");
                    return;
                }
                rewardTicket = null;
                StartRoutine(wallet.DepositReward(Deposited, Reward, ticket));
                break;
        }
    }

    private void Deposited(QuibraHandler.PointsInfo reply)
    {
        if (!reply.success)
        {
            Engine.Log.Warning("Points couldn't have been deposited. Try again.");
            AnnouncementHandler.Announce("The points could not be added just now. Try again later.", LoginHandler.MessageSeconds, LoginHandler.Red);
            return;
        }
        Engine.Log.Info($"{Reward} points have been deposited.");
        AnnouncementHandler.Announce($"+{Reward} points!", LoginHandler.MessageSeconds, LoginHandler.Green);
        m_matchmakingHandler?.SetPoints(reply.points);
    }

    protected override void OnDestroyed() => Advertisement.RemoveListener(this);
}
