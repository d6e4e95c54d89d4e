using DiceRace.Engine;
using DiceRace.Engine.Animation;

namespace DiceRace.UI;

/// Gives a screen the "fadeIn" and "fadeOut" triggers; the screen hides itself once faded out, so
/// "shown" always means "not yet faded away".
public class ScreenFade : Behaviour
{
    public const float Seconds = 0.35f;
    private const string In = "fadeIn", Out = "fadeOut";

    public static Animator AddTo(GameObject screen)
    {
        screen.AddComponent<Engine.UI.CanvasGroup>();
        screen.AddComponent<ScreenFade>();
        var animator = screen.AddComponent<Animator>();
        animator.AddState("Idle")
            .AddState(In, Clips.FadeIn(Seconds))
            .AddState(Out, Clips.FadeOut(Seconds).WithEvent(Seconds, nameof(FadedOut), 0))
            .OnTrigger(In, In)
            .OnTrigger(Out, Out);
        return animator;
    }

    /// Shows the screen and fades it in from nothing. A fade-out asked for earlier (also while the
    /// screen was hidden) or still running is dropped at once, so it cannot end the new showing:
    /// the screen ends fully shown.
    public static void FadeIn(GameObject? screen)
    {
        if (screen == null) return;
        screen.SetActive(true);
        if (screen.GetComponent<Animator>() is not { } animator) return;
        animator.ResetTrigger(Out);
        animator.ResetTrigger(In);
        animator.Play(In);
    }

    /// Fades a shown screen out; it hides itself at the end. A hidden screen has nothing to fade.
    public static void FadeOut(GameObject? screen)
    {
        if (screen is { activeSelf: true } && screen.GetComponent<Animator>() is { } animator) animator.SetTrigger(Out);
    }

    public void FadedOut(int _) => gameObject.SetActive(false);
}
