/*
 * Draws an advertisement for AdService and reports how it ended. Create builds the hidden overlay
 * once, Present fills and shows it, OnUpdate counts it down, and Close hands the result back
 * through AdService.Closed. The overlay's active flag is the whole showing state: while it is off,
 * a frame only drives the service's loading clock.
 */
using System.Globalization;
using System.Numerics;
using DiceRace.Art;
using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.UI;

namespace DiceRace.UI.Ads;

/// The stand-in's advertisement: a full-window overlay above every scene, with a countdown and a
/// skip button. It lives across scene changes, as an advertisement shown just before one must.
public sealed class AdPresenter : Behaviour
{
    private AdService service = null!;
    private GameObject overlay = null!;
    private TextLabel heading = null!;
    private TextLabel countdown = null!;
    private string placement = "";
    /// <summary>
    /// Seconds left of the current showing; whole frame lengths are taken off, so it can end
    /// slightly below zero.
    /// </summary>
    private double remaining;

    public Button SkipButton { get; private set; } = null!;

    internal static AdPresenter Create(AdService service)
    {
        var root = UiFactory.Canvas("Advertising", sortingOrder: 1000);
        GameObject.DontDestroyOnLoad(root);
        var presenter = root.AddComponent<AdPresenter>();
        presenter.service = service;
        presenter.Build(root.transform);
        return presenter;
    }

    private void Build(Transform canvas)
    {
        overlay = UiFactory.Panel("Advertisement", canvas, new Color(0.04f, 0.05f, 0.09f, 0.97f));
        overlay.Rect().Stretch();
        var badge = UiFactory.Panel("Poster", overlay.transform, Theme.SurfaceRaised, 24);
        badge.Rect().Place(new Vector2(0.5f, 0.4f), new Vector2(480, 420));
        heading = UiFactory.Label("Heading", badge.transform, "", 40, Theme.Accent, TextAlign.Center, true);
        heading.gameObject.Rect().Place(new Vector2(0.5f, 0.2f), new Vector2(440, 60));
        var pitch = UiFactory.Label("Pitch", badge.transform, "Roll sixes, race home, collect bombs and teleports.", 26, Theme.Text);
        pitch.gameObject.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(420, 120));
        countdown = UiFactory.Label("Countdown", badge.transform, "", 24, Theme.TextMuted);
        countdown.gameObject.Rect().Place(new Vector2(0.5f, 0.82f), new Vector2(420, 40));
        SkipButton = UiFactory.Button("Skip", overlay.transform, "Skip", Theme.Surface, Theme.Text, 24);
        SkipButton.gameObject.Rect().Place(new Vector2(1, 0), new Vector2(140, 56), new Vector2(-24, 24));
        SkipButton.onClick.AddListener(() => Close(ShowResult.Skipped));
        overlay.SetActive(false);
    }

    internal void Present(string placementId, bool rewarded, double seconds, bool testMode)
    {
        placement = placementId;
        remaining = seconds;
        heading.text = (testMode ? "Test advertisement" : "Advertisement") + (rewarded ? " · reward" : "");
        UpdateCountdown(rewarded);
        overlay.SetActive(true);
    }

    protected override void OnUpdate()
    {
        // Comes before the hidden check because placements load while nothing is showing; after
        // it, they would not become ready.
        service.Tick();
        if (!overlay.activeSelf) return;
        remaining -= Time.UnscaledDeltaTime;
        if (remaining <= 0) Close(ShowResult.Finished);
        else UpdateCountdown(placement == Advertisement.RewardedPlacement);
    }

    private void UpdateCountdown(bool rewarded)
    {
        // Rounded up, so 4.2 seconds left reads "5" and the last fraction reads "1"; OnUpdate
        // closes at zero instead of showing it.
        var s = Math.Ceiling(remaining).ToString(CultureInfo.InvariantCulture);
        countdown.text = rewarded ? $"Reward in {s} s — skipping gives no reward" : $"Closes in {s} s";
    }

    private void Close(ShowResult result)
    {
        // One showing gives one result: a second close, such as a skip after the countdown ended,
        // is dropped.
        if (!overlay.activeSelf) return;
        overlay.SetActive(false);
        // Told last, because a listener may answer by showing the other placement at once; hiding
        // the overlay after that would hide the new advertisement.
        service.Closed(placement, result);
    }
}
