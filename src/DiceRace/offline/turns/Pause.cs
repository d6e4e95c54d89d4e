using DiceRace.Engine;
using DiceRace.Engine.UI;
using DiceRace.UI;

namespace DiceRace.Offline.Turns;

/// Pauses an offline game: the die stops, the turn clocks stand still and the pause screen
/// blocks taps on the board. A piece already moving finishes its move.
public sealed class Pause : Behaviour
{
    /// The pause screen.
    public GameObject? ps;
    public bool pause;
    /// The full-screen image of "PausePanel" that takes the taps while the pause screen shows.
    public Image? panel;

    /// The die was rolling when the game was paused; only then does resuming start it again.
    public bool dieWasRolling;

    public void onPause()
    {
        if (pause) return;
        dieWasRolling = PerRandomAnimacion.OnBoard() is { invoki: true };
        PerRandomAnimacion.OnBoard()?.perMeNalInvoke();
        ps?.SetActive(true);
        AudioManager.PlayInScene("Button");
        pause = true;
    }

    private SceneFinds? finds;

    protected override void OnUpdate()
    {
        var showing = (finds ??= SceneFinds.Of(Engine)).ObjectNamed(Engine, "PauseScreen") != null;
        if (panel != null) panel.raycastTarget = showing;
        if (!showing) pause = false;
    }
}

/// The pause screen's resume control.
public sealed class Resume : Behaviour
{
    public void onResume()
    {
        // A roll read before the pause stays the roll: the die stays where it stopped.
        if (GameObject.Find("Pause")?.GetComponent<Pause>() is not { dieWasRolling: false })
            PerRandomAnimacion.OnBoard()?.perMeLshuInvoke();
        GameObject.Find("PauseScreen")?.SetActive(false);
        AudioManager.PlayInScene("Button");
    }
}

/// Restart from the pause screen asks first, since it throws the game in play away.
public sealed class RestartQuestion : Behaviour
{
    /// The question and the pause menu it stands in for while it is asked.
    public GameObject? question, menu;

    public bool Asking => question is { activeSelf: true };

    public void Ask()
    {
        menu?.SetActive(false);
        question?.SetActive(true);
        AudioManager.PlayInScene("Button");
    }

    public void Cancel()
    {
        question?.SetActive(false);
        menu?.SetActive(true);
        AudioManager.PlayInScene("Button");
    }
}
