/*
 * Checks that a screen can fade in and out at awkward moments and still end in the state last
 * asked for. xUnit makes a new instance for each case, so the constructor builds a fresh scene
 * with one hidden screen each time. Tests call `ScreenFade` through `runner.In`, advance frames,
 * and read the screen's alpha and active state.
 */
using DiceRace.Engine;
using DiceRace.Engine.Animation;
using DiceRace.Engine.Platform;
using DiceRace.Engine.UI;
using DiceRace.Testing;
using DiceRace.UI;

namespace DiceRace.Tests.UI;

public sealed class ScreenFadeTests : IDisposable
{
    private readonly TempFolder folder = new("fade");
    private readonly HeadlessRunner runner;
    private GameObject screen = null!;

    public ScreenFadeTests()
    {
        runner = HeadlessRunner.Create(folder.Path);
        runner.Engine.Scenes.Register(0, "fade", _ =>
        {
            var canvas = UiFactory.Canvas("Canvas");
            screen = UiFactory.Panel("Screen", canvas.transform, DiceRace.Engine.Graphics.Color.black);
            screen.Rect().Stretch();
            ScreenFade.AddTo(screen);
            // The screen starts hidden, as every test begins by showing it or by acting on it
            // while hidden.
            screen.SetActive(false);
        });
        runner.Engine.Scenes.LoadNow(runner.Engine.Scenes.Registered[0]);
        runner.Frame();
    }

    public void Dispose()
    {
        runner.Engine.Dispose();
        folder.Dispose();
    }

    private float Alpha => runner.In(() => screen.GetComponent<CanvasGroup>()!.alpha);
    private bool Shown => runner.In(() => screen.activeSelf);

    /// <summary>
    /// Waits three times the length of a fade, so a leftover fade-out would have had time to finish
    /// and hide the screen.
    /// </summary>
    private void AssertFullyShown(string when)
    {
        runner.Seconds(ScreenFade.Seconds * 3);
        Assert.True(Shown, $"{when}: the screen was hidden");
        Assert.True(Alpha == 1f, $"{when}: alpha {Alpha}");
    }

    [Fact]
    public void A_screen_fades_in_from_nothing_and_out_until_it_hides_itself()
    {
        runner.In(() => ScreenFade.FadeIn(screen));
        runner.Frame();
        // The first frame must be nearly transparent; a screen that appeared at full strength and
        // only then faded would flash.
        Assert.True(Alpha < 0.2f, $"alpha {Alpha} on the first frame");
        AssertFullyShown("faded in");
        runner.In(() => ScreenFade.FadeOut(screen));
        runner.Seconds(ScreenFade.Seconds * 3);
        Assert.False(Shown);
    }

    // Every frame of a running fade-out, its last ones among them: the frame whose pass would end
    // it and hide the screen is where a fade-in by trigger alone loses.
    public static TheoryData<int> FramesIntoTheFadeOut => new(Enumerable.Range(0, (int)(ScreenFade.Seconds * 60) + 3));

    /// <summary>
    /// The frame counts run from zero to two past the fade's length at 60 frames a second. At zero
    /// the fade-out and the fade-in are requested with no frame between them, and the highest
    /// counts reopen a screen that may already be hidden.
    /// </summary>
    [Theory]
    [MemberData(nameof(FramesIntoTheFadeOut))]
    public void A_screen_opened_while_it_was_fading_out_ends_fully_shown(int frames)
    {
        runner.In(() => ScreenFade.FadeIn(screen));
        runner.Seconds(1);
        runner.In(() => ScreenFade.FadeOut(screen));
        runner.Frames(frames);
        runner.In(() => ScreenFade.FadeIn(screen));
        AssertFullyShown($"{frames} frames into the fade-out");
    }

    /// <summary>
    /// A trigger set on a hidden screen could wait there and fire at the next showing. The first
    /// half sets it on the animator directly, the second goes through `FadeOut` right after hiding.
    /// </summary>
    [Fact]
    public void A_fade_out_asked_for_while_the_screen_was_hidden_does_not_end_its_next_showing()
    {
        // As a screen's owner may do after the screen has already gone.
        runner.In(() => screen.GetComponent<Animator>()!.SetTrigger("fadeOut"));
        runner.Frames(5);
        runner.In(() => ScreenFade.FadeIn(screen));
        AssertFullyShown("shown after a stale fade-out");

        runner.In(() => { screen.SetActive(false); ScreenFade.FadeOut(screen); });
        runner.Frames(5);
        runner.In(() => ScreenFade.FadeIn(screen));
        AssertFullyShown("shown after a fade-out of the hidden screen");
    }
}
