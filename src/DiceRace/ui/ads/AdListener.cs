namespace DiceRace.UI.Ads;

/// How an advertisement ended.
public enum ShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

/// Receives the advertising service's events.
public interface IAdListener
{
    void OnAdReady(string placementId);
    void OnAdError(string message);
    void OnAdStart(string placementId);
    void OnAdFinish(string placementId, ShowResult result);
}
