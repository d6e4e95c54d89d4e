using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.UI;
using DiceRace.Lobby;
using DiceRace.UI.Ads;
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

    public void ShowRewardedVideo() => Advertisement.Show(mySurfacingId);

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
