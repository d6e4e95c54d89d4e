using DiceRace.Engine;
using DiceRace.Engine.Animation;
using DiceRace.UI.Ads;

namespace DiceRace.UI;

/// The control that returns to the menu: an interstitial when one is ready, the closing transition,
/// and the menu a second later whatever the advertisement does.
public class MainMenu : Behaviour
{
    public const string MenuScene = "Menu";
    /// The closing transition's length: the menu loads when it has played.
    public const float ClosingSeconds = 1f;

    public string gameId = AdSettings.For(GameEngine.Current).GameId;
    public bool testMode;

    protected override void OnStart() => Advertisement.Initialize(gameId, testMode);

    public void ShowInterstitialAd()
    {
        if (Advertisement.IsReady()) Advertisement.Show();
        GameObject.Find("StartPanel")?.GetComponent<Animator>()?.SetTrigger("EndPanel");
        Invoke(nameof(loadScene), ClosingSeconds);
        AudioManager.PlayInScene("Button");
    }

    public void onMM() => ShowInterstitialAd();

    public void loadScene() => Engine.Scenes.Load(MenuScene);
}
