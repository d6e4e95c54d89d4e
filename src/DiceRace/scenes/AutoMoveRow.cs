/*
 * Builds a row holding a two-line title and a switch whose look is derived from the stored
 * setting. A click writes the opposite of the stored value, then Show reads it back, so no copy of
 * the state is kept here that could drift from the settings.
 */
using System.Numerics;
using DiceRace.Art;
using DiceRace.Engine;
using DiceRace.Engine.UI;
using DiceRace.Offline.Turns;
using DiceRace.UI;

namespace DiceRace.Scenes;

/// "Move automatically when only one move is possible" with its On/Off switch, for the start and
/// pause screens; the setting is stored at once.
public static class AutoMoveRow
{
    public const float Height = 56;
    public const string Caption = "Move automatically when only one move is possible";

    public static GameObject Build(Transform parent)
    {
        var row = UiFactory.Element("AutoMoveRow", parent);
        row.Rect().sizeDelta = new Vector2(SoundRow.Width, Height);
        var title = UiFactory.Label("AutoMoveTitle", row.transform, "Move automatically when\nonly one move is possible", 18, Theme.TextMuted, TextAlign.Left, true);
        BoardControls.At(title.gameObject, 0, 0, SoundRow.Width - 96, Height);
        var settings = row.Engine.Settings;
        var toggle = UiFactory.Button("AutoMove", row.transform, "", Theme.SurfaceRaised, Theme.Text, 22);
        // The switch fills the last 88 units of the row and the title stops at 96 from the right,
        // which leaves a gap of 8.
        BoardControls.At(toggle.gameObject, SoundRow.Width - 88, 4, 88, Height - 8);
        var caption = toggle.gameObject.GetComponentInChildren<TextLabel>()!;
        void Show()
        {
            var on = AutoMoveSetting.IsOn(settings);
            caption.text = on ? "On" : "Off";
            toggle.targetGraphic!.color = on ? Theme.Accent : Theme.SurfaceRaised;
            caption.color = on ? Theme.AccentText : Theme.Text;
        }
        toggle.onClick.AddListener(() =>
        {
            AutoMoveSetting.Set(settings, !AutoMoveSetting.IsOn(settings));
            Show();
        });
        // The button was created with an empty caption, so it needs this first call to show the
        // stored state before any click.
        Show();
        return row;
    }
}
