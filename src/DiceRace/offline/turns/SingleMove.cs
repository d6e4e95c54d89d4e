using DiceRace.Engine;
using DiceRace.Offline.Board;
using DiceRace.UI;

namespace DiceRace.Offline.Turns;

/// With the setting on, a person's roll that leaves one possible move makes it by itself after a
/// short pause, through the same tap a person would make. Pieces that would make the same move (all
/// in the yard, or on one cell) count as one.
public sealed class SingleMove : Behaviour
{
    public float delay = AutoMoveSetting.Delay;
    /// The colours the computer plays: they make their own moves.
    public readonly HashSet<int> computers = [];

    private LoneMoveWait<PlayerPieces1> wait;
    private Pause? pause;
    private TurnController[] controllers = [];

    protected override void OnStart()
    {
        pause = GameObject.Find("Pause")?.GetComponent<Pause>();
        if (GameObject.Find("Skripta per button") is { } scripts) controllers = TurnController.AllOn(scripts);
    }

    protected override void OnUpdate()
    {
        wait.Due(OnlyMove(), Time.DeltaTime, delay)?.Tap();
    }

    private PlayerPieces1? OnlyMove()
    {
        if (pause is { pause: true } || GameManager.gm is { IsGameOver: true }) return null;
        foreach (var c in controllers)
        {
            if (!RollButtons.IsInteractable(c.RollButton)) continue;
            if (computers.Contains(c.Colour.ID) || c.moving || c.NumberGot is < 1 or > 6) return null;
            PlayerPieces1? first = null;
            foreach (var p in c.pieces)
            {
                if (p == null) continue;
                if (p.justMoved || p.IsMoving) return null;
                if (!AutoPlayer.Tappable(p)) continue;
                if (first != null && first.stepsMoved != p.stepsMoved) return null;
                first ??= p;
            }
            // The setting last: a stored value is the dearest read, and most frames have no candidate.
            return first != null && AutoMoveSetting.IsOn(Engine.Settings) ? first : null;
        }
        return null;
    }
}
