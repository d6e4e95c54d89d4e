using System.Text;
using DiceRace.Engine;
using DiceRace.Engine.UI;
using DiceRace.Offline.Board;

namespace DiceRace.Offline.Turns;

/// The game-over panel's list of places: the finished colours in the game manager's finishing
/// order and, once the game is over, the colour left on the board in the last place.
public sealed class FinishingOrder : Behaviour
{
    public TextLabel? label;
    private (int finished, bool over) shown = (-1, false);

    protected override void OnUpdate()
    {
        var manager = GameManager.gm;
        if (label == null || manager == null) return;
        var now = (manager.whoFinished.Count, manager.IsGameOver);
        if (now == shown) return;
        shown = now;
        var sb = new StringBuilder();
        var place = 0;
        foreach (var hue in Places(manager)) Line(sb, ++place, hue);
        label.text = sb.ToString();
    }

    /// Every place in order: the finishers first, then (at game over) the colours still playing.
    public static List<Hue> Places(GameManager manager)
    {
        var places = new List<Hue>();
        foreach (var home in manager.whoFinished)
            if (Array.Find(Hue.All, h => home.name.Contains(h.FinisherWord, StringComparison.Ordinal)) is { } hue)
                places.Add(hue);
        if (manager.IsGameOver && OfflineBoards.Rule(manager.Engine.Scenes.ActiveName) is { } rule)
            places.AddRange(rule.colours.Except(places));
        return places;
    }

    private void Line(StringBuilder sb, int place, Hue hue)
    {
        var name = Engine.Settings.GetString(hue.Key, "");
        var tint = $"#{(int)(hue.Tint.r * 255):X2}{(int)(hue.Tint.g * 255):X2}{(int)(hue.Tint.b * 255):X2}";
        sb.Append(place).Append(". <color=").Append(tint).Append('>')
          .Append(name.Length > 0 ? name : hue.FinisherWord).Append("</color>\n");
    }
}
