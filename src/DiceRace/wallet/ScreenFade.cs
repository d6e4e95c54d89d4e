using DiceRace.Engine;
using DiceRace.Engine.Animation;

namespace DiceRace.Account;

/// Gives a screen the "fadeIn" and "fadeOut" triggers; the screen hides itself once faded out, so
/// "shown" always means "not yet faded away".
public class ScreenFade : Behaviour
{
    public const float Seconds = 0.35f;

    public static Animator AddTo(GameObject screen)
    {
        screen.AddComponent<Engine.UI.CanvasGroup>();
        screen.AddComponent<ScreenFade>();
        var animator = screen.AddComponent<Animator>();
        animator.AddState("Idle")
            .AddState("fadeIn", Clips.FadeIn(Seconds))
            .AddState("fadeOut", Clips.FadeOut(Seconds).WithEvent(Seconds, nameof(FadedOut), 0))
            .OnTrigger("fadeIn", "fadeIn")
            .OnTrigger("fadeOut", "fadeOut");
        return animator;
    }

    public void FadedOut(int _) => gameObject.SetActive(false);
}
