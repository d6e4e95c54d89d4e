using System.Numerics;
using DiceRace.Art;
using DiceRace.Engine;
using DiceRace.Engine.UI;
using DiceRace.UI;

namespace DiceRace.Scenes;

/// "Sound", softer, the level, louder, mute and the music switch in one row, for the start, pause,
/// home and match screens.
public static class SoundRow
{
    public const float Width = 402, Height = 56;

    public static GameObject Build(Transform parent)
    {
        var row = UiFactory.Element("SoundRow", parent);
        row.Rect().sizeDelta = new Vector2(Width, Height);
        var control = row.AddComponent<VolumeControl>();
        var title = UiFactory.Label("SoundTitle", row.transform, "Sound", 22, Theme.TextMuted, TextAlign.Left, true);
        BoardControls.At(title.gameObject, 0, 0, 66, Height);
        Small(row, "Softer", "\u2013", 72, 40, 24, control.Softer);
        control.level = UiFactory.Label("SoundLevel", row.transform, "", 22, Theme.Text, TextAlign.Center, true);
        control.level.shrinkToFit = true;
        BoardControls.At(control.level.gameObject, 114, 0, 56, Height);
        Small(row, "Louder", "+", 172, 40, 24, control.Louder);
        // The two worded switches share one caption size, so neither looks shrunk beside the other.
        var mute = Small(row, "Mute", "Mute", 220, 74, 19, control.ToggleMute);
        control.muteCaption = mute.gameObject.GetComponentInChildren<TextLabel>();
        var music = Small(row, "Music", "Music on", 300, 102, 19, control.ToggleMusic);
        control.musicCaption = music.gameObject.GetComponentInChildren<TextLabel>();
        return row;
    }

    private static Button Small(GameObject row, string name, string caption, float x, float w, int size, Action click)
    {
        var b = UiFactory.Button(name, row.transform, caption, Theme.SurfaceRaised, Theme.Text, size);
        BoardControls.At(b.gameObject, x, 4, w, Height - 8);
        b.onClick.AddListener(click);
        return b;
    }
}
