using System.Collections;
using System.Numerics;
using DiceRace.Engine;
using DiceRace.Engine.Routines;
using DiceRace.Offline.Turns;
using DiceRace.UI;

namespace DiceRace.Offline.Board;

/// The move started by a tap: out of spawn on a six, a walk by the roll, or a teleport jump; then
/// safety, the turn, pickups, finishing and the cell the piece now stands on. A move is a routine
/// written out as a state machine that the piece keeps and starts again for its next move: a board
/// plays thousands of moves, and a compiler-made routine is a new object for each.
public abstract partial class PlayerPieces1
{
    private static readonly WaitForEndOfFrame EndOfFrame = new();
    private static readonly WaitForRealSeconds TeleportWait = new(0.5f);
    private const float StepSeconds = 0.2f;

    // The piece's moves: one, made with the piece, unless a tap starts another before the last has ended.
    private readonly List<Move> moves = [new Move()];

    public void MoveSteps()
    {
        Move? move = null;
        foreach (var m in moves)
            if (m.Run.IsDone) { move = m; break; }
        if (move == null) moves.Add(move = new Move());
        moveRoutine = move.Run = StartRoutine(move.Begin(this, StepSeconds));
    }

    private sealed class Move : IEnumerator
    {
        private enum Step { Begin, Choose, LeaveSpawn, Teleported, Walk, Ended }

        /// The routine this move runs as; done once it has ended or was stopped.
        public RoutineHandle Run;
        private PlayerPieces1 piece = null!;
        private Step step = Step.Ended;
        private float time;
        private TurnController[] controllers = [];
        private TurnController? c;
        private Hue hue = null!;
        private GameObject[] path = [];
        private Vector3 entry, from, target;
        private int cell, steps;
        private float elapsed;

        public object? Current { get; private set; }

        public Move Begin(PlayerPieces1 mover, float stepSeconds)
        {
            piece = mover;
            time = stepSeconds;
            step = Step.Begin;
            Current = null;
            return this;
        }

        public void Reset() => throw new NotSupportedException();

        public bool MoveNext()
        {
            var p = piece;
            switch (step)
            {
                case Step.Begin:
                    controllers = p.Controllers;
                    return Wait(Step.Choose, null);
                case Step.Choose:
                    return Choose(p);
                case Step.LeaveSpawn:
                    return LeaveSpawn(p);
                case Step.Teleported:
                    p.transform.position = path[p.stepsMoved + 9].transform.position;
                    c!.NumberGot = 0;
                    p.perMiNjeh = p.stepsMoved + 9;
                    p.stepsMoved += BoardRules.TeleportJump;
                    p.EndOfMove(c);
                    return Tail(-1);
                case Step.Walk:
                    return Walk(p);
                default:
                    return false;
            }
        }

        private bool Wait(Step next, object? wait)
        {
            step = next;
            Current = wait;
            return true;
        }

        private bool Choose(PlayerPieces1 p)
        {
            // Only the piece's own colour section can handle it: a flag another colour left set (a
            // teleport armed outside its turn) must not walk this piece along a foreign path.
            c = null;
            foreach (var x in controllers)
                if (x.Colour.ID == p.ID) { c = x; break; }
            if (c == null || !c.Flag) return End();
            c.Flag = false;
            hue = c.Colour;
            path = p.pathsParent?.PathOf(p.ID) ?? [];
            if (!p.canMove) return Tail(0);
            if (p.stepsMoved == 0 && c.NumberGot != 6)
            {
                p.Refuse(c);
                return Tail(0);
            }
            if (p.stepsMoved == 0 && !p.HomeStretch)
            {
                c.NumberGot = 0;
                c.nloj = true;
                entry = path[p.intiPerFillim].transform.position;
                return LeaveSpawn(p);
            }
            if (p.stepsMoved == 0) return Tail(0);
            if (!hue.KeepsTapDuringMoveStart) p.canMove = false;
            if (c.NumberGot == BoardRules.TeleportArmed)
            {
                if (p.stepsMoved + BoardRules.TeleportJump > BoardRules.Finished)
                {
                    p.Refuse(c);
                    return Tail(0);
                }
                p.anim?.SetTrigger("Tele");
                AudioManager.PlayInScene("Tele");
                return Wait(Step.Teleported, TeleportWait);
            }
            steps = c.NumberGot;
            if (steps < 1 || p.stepsMoved + steps > BoardRules.Finished)
            {
                p.Refuse(c);
                return Tail(0);
            }
            cell = p.stepsMoved;
            return NextCell(p);
        }

        private bool LeaveSpawn(PlayerPieces1 p)
        {
            if (p.transform.position != entry)
            {
                p.transform.position = MoveTowards(p.transform.position, entry, p.Time.DeltaTime * p.speed);
                AudioManager.PlayInScene("FirstMove");
                return Wait(Step.LeaveSpawn, null);
            }
            PerRandomAnimacion.OnBoard()?.perMeLshuInvoke();
            p.safe = true;
            p.stepsMoved = p.intiPerFillim + 1;
            c!.moving = false;
            RollButtons.Set(RollButtons.Named(hue.StopName), true);
            return Tail(0);
        }

        // The walk's next cell, while the roll has cells left (a capture on the way sets the piece back).
        private bool NextCell(PlayerPieces1 p)
        {
            if (cell >= p.stepsMoved + steps)
            {
                p.EndOfMove(c!);
                return Tail(steps);
            }
            AudioManager.PlayInScene("PlayerMove");
            p.canMove = false;
            p.perMiNjeh = cell;
            elapsed = 0f;
            if (c!.nGot > 0) p.anim?.SetTrigger("PerHecje");
            // Cell to cell in exactly one step time, so the piece stands on each
            // cell it reaches, down a column and round a corner alike.
            from = p.transform.position;
            target = path[cell].transform.position;
            return Walk(p);
        }

        private bool Walk(PlayerPieces1 p)
        {
            if (elapsed < time)
            {
                elapsed += p.Time.DeltaTime;
                p.transform.position = Vector3.Lerp(from, target, MathF.Min(1, elapsed / time));
                return Wait(Step.Walk, EndOfFrame);
            }
            PerRandomAnimacion.OnBoard()?.perMeNalInvoke();
            cell++;
            return NextCell(p);
        }

        private bool Tail(int moved)
        {
            piece.Tail(c!, moved);
            return End();
        }

        private bool End()
        {
            foreach (var x in controllers) x.NumberGot = 0;
            piece.Invoke(nameof(justMovedbool), 0.5f);
            step = Step.Ended;
            Current = null;
            controllers = [];
            c = null;
            path = [];
            return false;
        }
    }

    /// A tap that cannot move the piece: it stays where it is and the die rolls on.
    private void Refuse(TurnController c)
    {
        if (stepsMoved != 0)
            Engine.Log.Warning($"{name}: a move of {c.NumberGot} from {stepsMoved} would pass the final cell; refused.");
        canMove = false;
        c.NumberGot = 0;
        PerRandomAnimacion.OnBoard()?.perMeLshuInvoke();
    }

    private void EndOfMove(TurnController c)
    {
        ShowLight(false);
        canMove = false;
        PerRandomAnimacion.OnBoard()?.perMeLshuInvoke();
        c.moving = false;
        var hue = c.Colour;
        RollButtons.Set(RollButtons.Named(hue.StopName), true);
        if (BoardRules.IsSafeRingIndex(perMiNjeh) || blueNshpi)
        {
            safe = true;
            AudioManager.PlayInScene("Safe");
        }
        else safe = false;
        var next = RollButtons.ByTag(RollButtons.NextPresent(hue));
        var own = RollButtons.ByTag(hue);
        if (c.nGot == 6)
        {
            RollButtons.Set(own, true);
            if (next != own) RollButtons.Set(next, false);
            RestartClock();
        }
        else
        {
            RollButtons.Set(own, false);
            RollButtons.Set(next, true);
        }
    }

    /// <paramref name="moved"/>: the die value walked, -1 after a teleport jump, 0 when the piece
    /// did not move along the board (left spawn, refused or not movable).
    private void Tail(TurnController c, int moved)
    {
        var hue = c.Colour;
        if (moved > 0) stepsMoved += moved;
        later = stepsMoved == 0 ? 0 : stepsMoved - 1;
        // Only a move that ends on a pickup cell collects it; a tap that moved nothing collects nothing.
        if (moved != 0)
        {
            var roll = RollButtons.ByTag(hue)?.gameObject;
            if (BoardRules.IsTeleportPickup(stepsMoved) && roll?.GetComponentInChildren<OfflineTeleport>() is { } tp) tp.tele++;
            if (BoardRules.IsBombPickup(stepsMoved) && roll?.GetComponentInChildren<OfflineBomb>() is { } bomb) bomb.bomb++;
            if (stepsMoved == BoardRules.Finished) Finish(hue);
        }
        var path = pathsParent?.PathOf(ID);
        if (path != null) pozicioni = GameObject.Find(path[later].name);
    }

    /// A finished piece earns another roll: the turn is taken back from whoever the end of the move
    /// handed it to, for every colour alike (left to the interlock, a colour that comes later in
    /// turn order than the one after it would lose it).
    private void Finish(Hue hue)
    {
        anim?.SetTrigger("BlackHole");
        RollButtons.GiveTurnTo(hue);
        RestartClock();
    }

    /// A new roll for this piece's colour: its clock starts the turn's time again.
    internal void RestartClock()
    {
        if (Timer?.GetComponent<TurnTimer>() is { } timer) timer.secFloat = TurnTimer.TurnSeconds;
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDistance)
    {
        var d = to - from;
        var len = d.Length();
        return len <= maxDistance || len == 0 ? to : from + d / len * maxDistance;
    }
}
