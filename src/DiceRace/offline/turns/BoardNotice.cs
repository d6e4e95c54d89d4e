using DiceRace.Engine;
using DiceRace.Engine.UI;

namespace DiceRace.Offline.Turns;

/// A short line across the board telling the players what just happened (a turn with no move).
public sealed class BoardNotice : Behaviour
{
    public GameObject? panel;
    public TextLabel? label;
    public float seconds = 1.6f;

    /// Shows the line on the scene's notice, if the scene has one.
    public static void Show(string text)
    {
        if (GameObject.FindObjectOfType<BoardNotice>() is not { label: { } l, panel: { } p } notice) return;
        l.text = text;
        p.SetActive(true);
        notice.CancelInvoke(nameof(Hide));
        notice.Invoke(nameof(Hide), notice.seconds);
    }

    public void Hide() => panel?.SetActive(false);
}
