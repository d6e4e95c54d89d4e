using System.Text;
using DiceRace.Engine;
using DiceRace.Engine.UI;
using DiceRace.Offline.Board;

namespace DiceRace.Offline.Turns;

/// The game-over panel's list of places, written from the game manager's finishing order.
public sealed class FinishingOrder : Behaviour
{
    public TextLabel? label;
    private int shown = -1;

    protected override void OnUpdate()
    {
        var order = GameManager.gm?.whoFinished;
        if (label == null || order == null || order.Count == shown) return;
        shown = order.Count;
        var sb = new StringBuilder();
        for (var k = 0; k < order.Count; k++)
        {
            // Captures the name, not the order: a closure over the order is made in every frame's update.
            var who = order[k].name;
            var hue = Array.Find(Hue.All, h => who.Contains(h.FinisherWord, StringComparison.Ordinal));
            if (hue == null) continue;
            var name = Engine.Settings.GetString(hue.Key, "");
            var tint = $"#{(int)(hue.Tint.r * 255):X2}{(int)(hue.Tint.g * 255):X2}{(int)(hue.Tint.b * 255):X2}";
            sb.Append(k + 1).Append(". <color=").Append(tint).Append('>')
              .Append(name.Length > 0 ? name : hue.FinisherWord).Append("</color>\n");
        }
        label.text = sb.ToString();
    }
}
