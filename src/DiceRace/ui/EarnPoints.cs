using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.UI;
using DiceRace.Lobby;
using DiceRace.UI.Ads;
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

    public void ShowRewardedVideo() => Advertisement.Show(mySurfacingId);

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
            if (reply.success) rewardTicket = reply.ticket;
            else Engine.Log.Warning("The wallet issued no reward ticket for this advertisement: " + (reply.message ?? "no reply."));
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
            return;
        }
        Engine.Log.Info($"{Reward} points have been deposited.");
        m_matchmakingHandler?.SetPoints(reply.points);
    }

    protected override void OnDestroyed() => Advertisement.RemoveListener(this);
}
