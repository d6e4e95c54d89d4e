using DiceRace.Engine;
using DiceRace.Engine.UI;
using DiceRace.Offline.Board;

namespace DiceRace.Offline.Turns;

/// A colour's roll button as a behaviour keeps it: found by tag again only once the scene's objects
/// changed, without the engine and service lookups of a find on every call.
internal struct KeptRollButton
{
    // The find version it was found at, plus one (zero: not yet found).
    private int foundAt;
    private Button? button;

    public Button? Of(GameEngine engine, Hue hue)
    {
        var now = GameObject.FindVersionOf(engine) + 1;
        if (now != foundAt) (foundAt, button) = (now, RollButtons.ByTag(hue));
        return button;
    }
}
