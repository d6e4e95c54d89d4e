using DiceRace.Engine;
namespace DiceRace.UI.Ads;

/// The local stand-in for the advertising service: two placements that become ready a moment after
/// initialising and again after each showing, shown as a full-window overlay with a countdown.
public sealed class AdService
{
    private readonly GameEngine engine;
    private readonly AdSettings settings;
    private readonly List<IAdListener> listeners = new();
    private readonly Dictionary<string, double> loading = new();
    private readonly HashSet<string> ready = new();
    private AdPresenter? presenter;

    private AdService(GameEngine engine, AdSettings settings)
    {
        this.engine = engine;
        this.settings = settings;
    }

    public static AdService For(GameEngine engine) => engine.Services.GetOrAdd(() => new AdService(engine, AdSettings.For(engine)));

    public bool Initialized { get; private set; }
    public bool TestMode { get; private set; }
    public string GameId { get; private set; } = "";
    /// The placement on screen now, or null.
    public string? Showing { get; private set; }

    public void Initialize(string gameId, bool testMode)
    {
        if (Initialized) return;
        if (string.IsNullOrWhiteSpace(gameId))
        {
            engine.Log.Warning("Advertising was not initialised: the advertising game identifier is empty.");
            Notify(l => l.OnAdError("The advertising game identifier is empty."));
            return;
        }
        Initialized = true;
        GameId = gameId;
        TestMode = testMode;
        presenter = AdPresenter.Create(this);
        foreach (var placement in new[] { Advertisement.RewardedPlacement, Advertisement.DefaultPlacement })
            loading[placement] = engine.Time.RealTime + settings.ReadySeconds;
    }

    public void AddListener(IAdListener listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    public void RemoveListener(IAdListener listener) => listeners.Remove(listener);

    public bool IsReady(string placementId) => Showing == null && ready.Contains(placementId);

    public void Show(string placementId)
    {
        if (!IsReady(placementId) || presenter == null)
        {
            var why = !Initialized ? "Advertising is not initialised." : Showing != null ? "Another advertisement is showing." : $"Placement '{placementId}' is not ready.";
            Notify(l => l.OnAdError(why));
            Notify(l => l.OnAdFinish(placementId, ShowResult.Failed));
            return;
        }
        ready.Remove(placementId);
        if (settings.FailShows)
        {
            Reload(placementId);
            Notify(l => l.OnAdError($"Placement '{placementId}' failed to play."));
            Notify(l => l.OnAdFinish(placementId, ShowResult.Failed));
            return;
        }
        Showing = placementId;
        Notify(l => l.OnAdStart(placementId));
        var rewarded = placementId == Advertisement.RewardedPlacement;
        presenter.Present(placementId, rewarded, rewarded ? settings.RewardedSeconds : settings.InterstitialSeconds, TestMode);
    }

    /// Called each frame by the presenter: placements whose loading time is over become ready.
    internal void Tick()
    {
        if (loading.Count == 0) return;
        var now = engine.Time.RealTime;
        // Copied only in a frame where one is due: an ad loads over many frames.
        var due = false;
        foreach (var (_, at) in loading) due |= now >= at;
        if (!due) return;
        foreach (var (placement, at) in loading.ToArray())
        {
            if (now < at) continue;
            loading.Remove(placement);
            ready.Add(placement);
            Notify(l => l.OnAdReady(placement));
        }
    }

    /// The overlay closed: watched to the end or skipped.
    internal void Closed(string placementId, ShowResult result)
    {
        Showing = null;
        Reload(placementId);
        Notify(l => l.OnAdFinish(placementId, result));
    }

    private void Reload(string placementId) => loading[placementId] = engine.Time.RealTime + settings.ReadySeconds;

    private void Notify(Action<IAdListener> call)
    {
        // A listener's scene may have ended; it hears nothing more.
        listeners.RemoveAll(l => l is Engine.Component c && c.gameObject.IsDestroyed);
        foreach (var l in listeners.ToArray())
        {
            try { call(l); }
            catch (Exception e) { engine.Log.Error($"An advertising listener failed: {e}"); }
        }
    }
}
