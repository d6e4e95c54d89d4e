using DiceRace.Engine;
using DiceRace.Engine.UI;
using DiceRace.Online;

namespace DiceRace.Scenes;

/// Outlines the match's power-ups in this device's player's colour, as each offline colour's
/// power-ups are outlined in its own; the seat is known once the match has seated its players.
public sealed class OwnColour : Behaviour
{
    public PlayerHandler? handler;
    public Image[] outlined = [];
    private int shownFor = -1;

    protected override void OnUpdate()
    {
        if (handler == null) return;
        var seat = handler.m_localPlayerIndex;
        if (seat == shownFor || seat < 0 || seat >= handler.m_teamList.Length) return;
        shownFor = seat;
        foreach (var image in outlined)
        {
            image.outlineColor = handler.m_teamList[seat].color.WithAlpha(0.6f);
            image.outlineWidth = 2;
        }
    }
}
