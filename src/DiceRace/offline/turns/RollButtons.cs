using DiceRace.Engine;
using DiceRace.Engine.UI;
using DiceRace.Offline.Board;

namespace DiceRace.Offline.Turns;

/// The roll buttons, found as the rules find them: by tag or by object name. Whose turn it is
/// is whichever of them is interactable; a colour takes part exactly when its button exists.
public static class RollButtons
{
    public static Button? ByTag(Hue hue) => SceneFinds.Current(out var engine).RollButton(engine, hue);
    public static Button? ByName(Hue hue) => Named(hue.RollName);

    public static bool IsPresent(Hue hue) => ByTag(hue) != null;

    /// The next colour after this one in turn order that takes part.
    public static Hue NextPresent(Hue hue)
    {
        for (var k = 1; k <= 4; k++)
        {
            var next = Hue.All[(hue.ID - 1 + k) % 4];
            if (IsPresent(next)) return next;
        }
        return hue;
    }

    public static void Set(Button? button, bool interactable)
    {
        if (button != null) button.interactable = interactable;
    }

    public static bool IsInteractable(Button? button) => button is { interactable: true };

    /// Gives one colour the turn by tag and takes it from the other three (the developer keys).
    public static void GiveTurnTo(Hue hue)
    {
        foreach (var h in Hue.All) Set(ByTag(h), h == hue);
    }

    /// A named button of the scene (stop, teleport, bomb), if present.
    public static Button? Named(string name) => SceneFinds.Current(out var engine).ButtonNamed(engine, name);
}
