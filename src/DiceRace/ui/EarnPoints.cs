using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.UI;
using DiceRace.Lobby;
using DiceRace.UI.Ads;
using DiceRace.Wallet;
using announcementHandler;
using quibraHandler;

namespace DiceRace.UI;

/// The rewarded-advertisement button: a fully watched advertisement deposits 50 points.
public class EarnPoints : Behaviour, IAdListener
{
    public const int Reward = 50;

    public MatchmakingHandler? m_matchmakingHandler;
    public string gameId = AdSettings.For(GameEngine.Current).GameId;
    public string mySurfacingId = Advertisement.RewardedPlacement;
    public Button? myButton;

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
    /// for the daily allowance: that day, the button says so instead of playing for nothing.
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

    private static string Today() => DateTime.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    public void OnAdReady(string placementId)
    {
        if (placementId == mySurfacingId && myButton != null) myButton.interactable = true;
    }

    public void OnAdError(string message) { }

    public void OnAdStart(string placementId) { }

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
                StartRoutine(wallet.DepositPoints(Deposited, Reward));
                break;
        }
    }

    private void Deposited(QuibraHandler.PointsInfo reply)
    {
        var wallet = QuibraHandler.m_instance;
        if (!reply.success)
        {
            Engine.Log.Warning("Points couldn't have been deposited. Try again.");
            // Over the daily allowance the wallet refuses (403) until the next UTC day.
            var usedUp = wallet?.m_lastPointsStatus == 403;
            if (usedUp) Engine.Settings.SetString(UsedUpKey, Today());
            AnnouncementHandler.Announce(usedUp ? UsedUpText : "The points could not be added just now. Try again later.", LoginHandler.MessageSeconds, LoginHandler.Red);
            return;
        }
        Engine.Log.Info($"{Reward} points have been deposited.");
        AnnouncementHandler.Announce($"+{Reward} points!", LoginHandler.MessageSeconds, LoginHandler.Green);
        m_matchmakingHandler?.SetPoints(reply.points);
    }

    protected override void OnDestroyed() => Advertisement.RemoveListener(this);
}
