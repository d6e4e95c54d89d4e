using DiceRace.Engine;
using DiceRace.Engine.UI;

namespace DiceRace.Scenes;

/// The turn line ("Your Turn (0:28)") showing through a dialog's shade reads as part of the dialog:
/// it is hidden while the leave confirmation or an end screen is up.
public sealed class TitleUnderDialogs : Behaviour
{
    public TextLabel? title;
    public GameObject?[] dialogs = [];

    protected override void OnUpdate()
    {
        if (title == null) return;
        var covered = false;
        foreach (var d in dialogs) covered |= d is { activeInHierarchy: true };
        title.enabled = !covered;
    }
}
