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

    // Kept for the next change of the list: a game shows it a few times.
    private readonly StringBuilder text = new(256);
    private readonly List<Hue> places = new(4);

    protected override void OnUpdate()
    {
        var manager = GameManager.gm;
        if (label == null || manager == null) return;
        var now = (manager.whoFinished.Count, manager.IsGameOver);
        if (now == shown) return;
        shown = now;
        text.Clear();
        var place = 0;
        Places(manager, places);
        foreach (var hue in places) Line(text, ++place, hue);
        label.text = text.ToString();
    }

    /// Every place in order: the finishers first, then (at game over) the colours still playing.
    private static void Places(GameManager manager, List<Hue> places)
    {
        places.Clear();
        foreach (var home in manager.whoFinished)
            foreach (var h in Hue.All)
                if (home.name.Contains(h.FinisherWord, StringComparison.Ordinal))
                {
                    places.Add(h);
                    break;
                }
        if (manager.IsGameOver && OfflineBoards.Rule(manager.Engine.Scenes.ActiveName) is { } rule)
            foreach (var h in rule.colours)
                if (!places.Contains(h)) places.Add(h);
    }

    private void Line(StringBuilder sb, int place, Hue hue)
    {
        var name = Engine.Settings.GetString(hue.Key, "");
        sb.Append(place).Append(". <color=")
          .Append(System.Globalization.CultureInfo.InvariantCulture, $"#{(int)(hue.Tint.r * 255):X2}{(int)(hue.Tint.g * 255):X2}{(int)(hue.Tint.b * 255):X2}").Append('>')
          .Append(name.Length > 0 ? name : hue.FinisherWord).Append("</color>\n");
    }
}
