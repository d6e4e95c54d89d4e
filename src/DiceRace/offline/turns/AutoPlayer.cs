using DiceRace.App;
using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.UI;
using DiceRace.Offline.Board;

namespace DiceRace.Offline.Turns;

/// A simple computer player for every colour, acting only through the controls a person uses:
/// it presses the roll control in its colour's turn, taps one of the lit pieces (chosen with the
/// engine's seeded random), sets off a ready bomb and now and then arms a held teleport.
public sealed class AutoPlayer : Behaviour
{
    /// Game seconds between two actions, drawn afresh each time, so a watcher can follow the game.
    public float minThink = 0.25f, maxThink = 0.9f;
    /// Game seconds from the game-over panel to the end of a timed run.
    public float quitAfterGameOver = 2f;

    private float wait;
    private float overFor;
    private RunOptions? options;
    private Pause? pause;
    private TurnController[] controllers = [];
    /// The colour whose roll was pressed and that has not moved since; it waits for its turn to end.
    private TurnController? rolled;
    private TurnController? turn;

    protected override void OnStart()
    {
        options = Engine.Services.Find<RunOptions>();
        pause = GameObject.Find("Pause")?.GetComponent<Pause>();
        if (GameObject.Find("Skripta per button") is { } scripts) controllers = TurnController.AllOn(scripts);
    }

    protected override void OnUpdate()
    {
        if (GameManager.gm is { IsGameOver: true })
        {
            overFor += Time.DeltaTime;
            if (options?.Seconds != null && overFor >= quitAfterGameOver) Engine.Quit();
            return;
        }
        if (pause is { pause: true }) return;
        wait -= Time.DeltaTime;
        foreach (var c in controllers)
        {
            if (!RollButtons.IsInteractable(RollButtons.ByTag(c.Colour))) continue;
            if (rolled != c) rolled = null;
            // A new turn: a person takes a moment before reacting.
            if (c != turn) wait = Random.Range(minThink, maxThink);
            turn = c;
            if (wait <= 0 && Act(c)) wait = Random.Range(minThink, maxThink);
            return;
        }
    }

    /// One action for the colour whose turn it is; false when it is waiting for something.
    private bool Act(TurnController c)
    {
        var hue = c.Colour;
        if (RollButtons.Named(hue.BombName) is { interactable: true } bomb) return Press(bomb);
        var busy = false;
        var lit = 0;
        foreach (var p in c.pieces)
        {
            if (p == null) continue;
            busy |= p.justMoved;
            if (Tappable(p)) lit++;
        }
        if (busy || c.moving) return false;
        if (lit > 0 && c.NumberGot > 0)
        {
            var pick = Random.Range(0, lit);
            foreach (var p in c.pieces)
                if (p != null && Tappable(p) && pick-- == 0)
                {
                    p.Tap();
                    rolled = null;
                    return true;
                }
        }
        if (rolled == c) return false;
        if (RollButtons.Named(hue.TeleportName) is { interactable: true } tp && Random.Range(0, 4) == 0) return Press(tp);
        if (RollButtons.Named(hue.StopName) is not { interactable: true } stop) return false;
        rolled = c;
        return Press(stop);
    }

    /// What the engine's tap dispatch requires of a piece: its collider is on.
    private static bool Tappable(PlayerPieces1 p) => p.canMove && p.GetComponent<BoxCollider2D>() is { isTappable: true };

    private static bool Press(Button b)
    {
        b.Click();
        return true;
    }
}
