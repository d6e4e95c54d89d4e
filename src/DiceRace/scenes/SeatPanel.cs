using System.Numerics;
using DiceRace.Art;
using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.UI;

namespace DiceRace.Scenes;

/// A colour's panel beside its yard, the same on both boards: its portrait, its name, and the
/// light that says whose turn it is (the panel in turn glows in its colour, the others dim).
public sealed class SeatPanel : Behaviour
{
    public const float Radius = 18, PortraitSize = 48;

    public Image? background;
    public GameObject? portrait;
    public Color hue = Color.white;
    /// Whether the colour has the turn now.
    public Func<bool> hasTurn = () => false;
    /// While set, the panel shows only while this object does (a seat that empties hides it).
    public GameObject? shownWith;

    private bool? lit;
    /// Whether the panel shows the turn now.
    public bool Lit => lit == true;
    private bool? shown;

    /// The panel, its portrait at the left and its name beside it; the caller places the panel.
    public static (SeatPanel Seat, TextLabel Name) Build(Transform parent, string name, string portraitName, string labelName, int hueId, Color hue, float height, float nameSize)
    {
        var panel = UiFactory.Panel(name, parent, Theme.Surface, Radius);
        var bg = panel.GetComponent<Image>()!;
        bg.raycastTarget = false;
        var size = MathF.Min(PortraitSize, height - 8);
        var portrait = UiFactory.Panel(portraitName, panel.transform, Color.white, size / 2);
        var portraitImage = portrait.GetComponent<Image>()!;
        portraitImage.sprite = OfflineArt.Shared.Hud.Portrait(hueId);
        portraitImage.raycastTarget = false;
        BoardControls.At(portrait, 10, MathF.Min(6, (height - size) / 2), size, size);
        var label = UiFactory.Label(labelName, panel.transform, "", nameSize, Theme.Text, TextAlign.Left, true);
        label.shrinkToFit = true;
        label.wrap = false;
        label.overflowEllipsis = true;
        var seat = panel.AddComponent<SeatPanel>();
        (seat.background, seat.portrait, seat.hue) = (bg, portrait, hue);
        seat.Show(false);
        return (seat, label);
    }

    protected override void OnUpdate()
    {
        if (shownWith != null && shown != shownWith.activeSelf)
        {
            shown = shownWith.activeSelf;
            if (background != null) background.enabled = shown.Value;
            portrait?.SetActive(shown.Value);
        }
        var now = hasTurn();
        if (now != lit) Show(now);
    }

    private void Show(bool turn)
    {
        lit = turn;
        if (background == null) return;
        background.color = turn ? Color.Lerp(Theme.Surface, hue, 0.22f) : Theme.Surface;
        background.outlineColor = hue.WithAlpha(turn ? 1 : 0.45f);
        background.outlineWidth = turn ? 5 : 2;
    }
}
