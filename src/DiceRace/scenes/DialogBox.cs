using System.Numerics;
using DiceRace.Art;
using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.UI;

namespace DiceRace.Scenes;

/// The framed box of the game's dialogs (pause, rules, match end, leaving): a rounded surface with
/// a coloured rim, centred in its parent.
internal static class DialogBox
{
    public static GameObject Build(Transform parent, string name, Vector2 size, Color? rim = null)
    {
        var box = UiFactory.Panel(name, parent, Theme.Surface, 22);
        var img = box.GetComponent<Image>()!;
        img.outlineColor = rim ?? Theme.Accent.WithAlpha(0.7f);
        img.outlineWidth = 3;
        box.Rect().Place(new Vector2(0.5f, 0.5f), size);
        return box;
    }
}
