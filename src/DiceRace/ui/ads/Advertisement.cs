/*
 * Forwards each call to the current engine's AdService and keeps no state itself. Callers add a
 * listener, initialise, wait for IsReady and then Show; the outcome arrives through IAdListener.
 */
using DiceRace.Engine;
namespace DiceRace.UI.Ads;

/// The advertising service as the game calls it. Each engine has its own (a local stand-in).
public static class Advertisement
{
    /// <summary>
    /// AdService compares against this id to choose the showing's length and the reward wording.
    /// </summary>
    public const string RewardedPlacement = "Rewarded_Android";
    public const string DefaultPlacement = "video";

    private static AdService Service => AdService.For(GameEngine.Current);

    public static void Initialize(string gameId, bool testMode) => Service.Initialize(gameId, testMode);
    public static void AddListener(IAdListener listener) => Service.AddListener(listener);
    public static void RemoveListener(IAdListener listener) => Service.RemoveListener(listener);
    public static bool IsReady() => Service.IsReady(DefaultPlacement);
    public static bool IsReady(string placementId) => Service.IsReady(placementId);
    public static void Show() => Service.Show(DefaultPlacement);
    public static void Show(string placementId) => Service.Show(placementId);
}
