using System.Numerics;
using DiceRace.Art;
using DiceRace.Engine;
using DiceRace.Engine.UI;
using DiceRace.UI;

namespace DiceRace.Scenes;

/// "Sound", softer, the level, louder and mute in one row, for the start and pause screens.
public static class SoundRow
{
    public const float Width = 360, Height = 56;

    public static GameObject Build(Transform parent)
    {
        var row = UiFactory.Element("SoundRow", parent);
        row.Rect().sizeDelta = new Vector2(Width, Height);
        var control = row.AddComponent<VolumeControl>();
        var title = UiFactory.Label("SoundTitle", row.transform, "Sound", 22, Theme.TextMuted, TextAlign.Left, true);
        BoardControls.At(title.gameObject, 0, 0, 80, Height);
        Small(row, "Softer", "\u2013", 80, 52, control.Softer);
        control.level = UiFactory.Label("SoundLevel", row.transform, "", 22, Theme.Text, TextAlign.Center, true);
        BoardControls.At(control.level.gameObject, 136, 0, 72, Height);
        Small(row, "Louder", "+", 212, 52, control.Louder);
        var mute = Small(row, "Mute", "Mute", 272, 88, control.ToggleMute);
        control.muteCaption = mute.gameObject.GetComponentInChildren<TextLabel>();
        return row;
    }

    private static Button Small(GameObject row, string name, string caption, float x, float w, Action click)
    {
        var b = UiFactory.Button(name, row.transform, caption, Theme.SurfaceRaised, Theme.Text, 24);
        BoardControls.At(b.gameObject, x, 4, w, Height - 8);
        b.onClick.AddListener(click);
        return b;
    }
}
