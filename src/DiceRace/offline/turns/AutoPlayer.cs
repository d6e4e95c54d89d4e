using DiceRace.App;
using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.UI;
using DiceRace.Offline.Board;
using DiceRace.Rules.Computer;

namespace DiceRace.Offline.Turns;

/// Plays colours through the controls a person uses: it presses the roll control in the colour's
/// turn, taps a lit piece, sets off a ready bomb, arms a held teleport. A computer colour decides with
/// its <see cref="ComputerPlayer"/>; with --autoplay the people's colours are played too, at random.
public sealed class AutoPlayer : Behaviour
{
    /// Game seconds between two actions, drawn afresh each time, so a watcher can follow the game.
    public float minThink = 0.25f, maxThink = 0.9f;
    /// A computer lets the die spin a while before it stops it, and looks a moment at the lit pieces
    /// before it taps one: its turn reads like a person's, never instant.
    public float minSpin = 0.7f, maxSpin = 1.5f, minLook = 0.5f, maxLook = 1.0f;
    /// Game seconds from the game-over panel to the end of a timed run.
    public float quitAfterGameOver = 2f;
    /// The computer colours by colour ID.
    public readonly Dictionary<int, ComputerPlayer> computers = [];
    /// Also play the colours that people hold (--autoplay).
    public bool playsPeople;

    private float wait;
    private float overFor;
    private RunOptions? options;
    private Pause? pause;
    private TurnController[] controllers = [];
    /// The colour whose roll was pressed and that has not moved since; it waits for its turn to end.
    private TurnController? rolled;
    private TurnController? turn;
    private PerRandomAnimacion? die;
    /// How long the die has rolled since it last started, and how long the computer lets it.
    private float dieFor, spinFor;

    protected override void OnStart()
    {
        options = Engine.Services.Find<RunOptions>();
        pause = GameObject.Find("Pause")?.GetComponent<Pause>();
        die = PerRandomAnimacion.OnBoard();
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
        if (die is { invoki: true })
        {
            if (dieFor == 0) spinFor = Random.Range(minSpin, maxSpin);
            dieFor += Time.DeltaTime;
        }
        else dieFor = 0;
        foreach (var c in controllers)
        {
            if (!RollButtons.IsInteractable(c.RollButton)) continue;
            computers.TryGetValue(c.Colour.ID, out var computer);
            if (rolled != c) rolled = null;
            // A new turn: a person takes a moment before reacting, and the computer's spin counts
            // from here (the die may have rolled on from a turn that ran out of time).
            if (c != turn) (wait, dieFor) = (Delay(computer), 0);
            turn = c;
            // A person's turn is watched all the same, so that the next turn of a computer colour
            // counts as a new one even when it follows its own last turn.
            if (computer == null && !playsPeople) return;
            if (wait <= 0 && Act(c, computer)) wait = Delay(computer);
            return;
        }
    }

    private float Delay(ComputerPlayer? computer) =>
        computer == null ? Random.Range(minThink, maxThink) : Random.Range(minLook, maxLook);

    /// One action for the colour whose turn it is; false when it is waiting for something.
    private bool Act(TurnController c, ComputerPlayer? computer)
    {
        var hue = c.Colour;
        var bomb = RollButtons.Named(hue.BombName);
        var teleport = RollButtons.Named(hue.TeleportName);
        var busy = false;
        var lit = 0;
        foreach (var p in c.pieces)
        {
            if (p == null) continue;
            busy |= p.justMoved;
            if (Tappable(p)) lit++;
        }
        if (computer == null && bomb is { interactable: true }) return Press(bomb);
        if (busy || c.moving) return false;
        var team = hue.ID - 1;
        if (lit > 0 && c.NumberGot > 0)
        {
            PlayerPieces1? pick;
            if (computer == null) pick = c.pieces[RandomLit(c, lit)];
            else if (c.NumberGot == BoardRules.TeleportArmed) pick = PieceOf(c, computer.Jump(Position(), team));
            else
            {
                var choice = computer.Choose(Position(), team, c.NumberGot, mayJump: teleport is { interactable: true });
                // The jump needs the teleport armed first; the next action taps the piece.
                if (choice.Teleport && teleport is { interactable: true }) return Press(teleport);
                pick = PieceOf(c, choice.Piece);
            }
            if (pick == null || !Tappable(pick))
            {
                // The computer's position and the board disagree: play on with a lit piece.
                if (computer != null) Engine.Log.Warning($"{hue.Key}: the computer's choice {pick?.name ?? "(none)"} is not lit for {c.NumberGot}");
                pick = Array.Find(c.pieces, p => p != null && Tappable(p));
            }
            pick!.Tap();
            rolled = null;
            return true;
        }
        if (rolled == c) return false;
        if (computer != null)
        {
            var opening = computer.Open(Position(), team);
            if (opening == Opening.Bomb && bomb is { interactable: true }) return Press(bomb);
            if (opening == Opening.Teleport && teleport is { interactable: true }) return Press(teleport);
        }
        else if (teleport is { interactable: true } && Random.Range(0, 4) == 0) return Press(teleport);
        if (RollButtons.Named(hue.StopName) is not { interactable: true } stop) return false;
        if (computer != null && dieFor < spinFor) return false;
        rolled = c;
        return Press(stop);
    }

    private static PlayerPieces1? PieceOf(TurnController c, int piece) => piece < 0 ? null : c.pieces[piece % 4];

    private int RandomLit(TurnController c, int lit)
    {
        var pick = Random.Range(0, lit);
        for (var k = 0; k < c.pieces.Length; k++)
            if (c.pieces[k] is { } p && Tappable(p) && pick-- == 0) return k;
        return 0;
    }

    /// The board as the computer sees it: every playing colour's progress and power-ups.
    private RaceState Position()
    {
        var steps = new int[16];
        var bombs = new int[4];
        var teleports = new int[4];
        var playing = new List<int>();
        foreach (var c in controllers)
        {
            var roll = RollButtons.ByTag(c.Colour)?.gameObject;
            if (roll == null) continue;
            var team = c.Colour.ID - 1;
            playing.Add(team);
            for (var k = 0; k < 4; k++) steps[4 * team + k] = c.pieces[k]?.stepsMoved ?? 0;
            bombs[team] = roll.GetComponentInChildren<OfflineBomb>()?.bomb ?? 0;
            teleports[team] = roll.GetComponentInChildren<OfflineTeleport>()?.tele ?? 0;
        }
        return OfflinePosition.Of(playing, steps, bombs, teleports);
    }

    /// What the engine's tap dispatch requires of a piece: its collider is on.
    internal static bool Tappable(PlayerPieces1 p) => p.canMove && p.GetComponent<BoxCollider2D>() is { isTappable: true };

    private static bool Press(Button b)
    {
        b.Click();
        return true;
    }
}
