using System.Collections;
using System.Numerics;
using DiceRace.Engine;
using DiceRace.Engine.Routines;
using DiceRace.Offline.Turns;
using DiceRace.UI;

namespace DiceRace.Offline.Board;

/// The move routine started by a tap: out of spawn on a six, a walk by the roll, or a teleport jump;
/// then safety, the turn, pickups, finishing and the cell the piece now stands on.
public abstract partial class PlayerPieces1
{
    private static readonly WaitForEndOfFrame EndOfFrame = new();

    public IEnumerator MoveSteps_Enum(float time)
    {
        var controllers = Controllers;
        yield return null;
        // Only the piece's own colour section can handle it: a flag another colour left set (a
        // teleport armed outside its turn) must not walk this piece along a foreign path.
        TurnController? c = null;
        foreach (var x in controllers)
            if (x.Colour.ID == ID) { c = x; break; }
        if (c != null && c.Flag)
        {
            c.Flag = false;
            var hue = c.Colour;
            var moved = 0;
            var path = pathsParent?.PathOf(ID) ?? [];
            if (!canMove) { }
            else if (stepsMoved == 0 && c.NumberGot != 6) Refuse(c);
            else if (stepsMoved == 0 && !HomeStretch)
            {
                c.NumberGot = 0;
                c.nloj = true;
                var entry = path[intiPerFillim].transform.position;
                while (transform.position != entry)
                {
                    transform.position = MoveTowards(transform.position, entry, Time.DeltaTime * speed);
                    AudioManager.PlayInScene("FirstMove");
                    yield return null;
                }
                PerRandomAnimacion.OnBoard()?.perMeLshuInvoke();
                safe = true;
                stepsMoved = intiPerFillim + 1;
                c.moving = false;
                RollButtons.Set(RollButtons.Named(hue.StopName), true);
            }
            else if (stepsMoved == 0) { }
            else if (c.NumberGot == BoardRules.TeleportArmed)
            {
                if (!hue.KeepsTapDuringMoveStart) canMove = false;
                if (stepsMoved + BoardRules.TeleportJump > BoardRules.Finished) Refuse(c);
                else
                {
                    anim?.SetTrigger("Tele");
                    AudioManager.PlayInScene("Tele");
                    yield return new WaitForRealSeconds(0.5f);
                    transform.position = path[stepsMoved + 9].transform.position;
                    c.NumberGot = 0;
                    perMiNjeh = stepsMoved + 9;
                    stepsMoved += BoardRules.TeleportJump;
                    EndOfMove(c);
                    moved = -1;
                }
            }
            else
            {
                if (!hue.KeepsTapDuringMoveStart) canMove = false;
                var steps = c.NumberGot;
                if (steps < 1 || stepsMoved + steps > BoardRules.Finished) Refuse(c);
                else
                {
                    for (var i = stepsMoved; i < stepsMoved + steps; i++)
                    {
                        AudioManager.PlayInScene("PlayerMove");
                        canMove = false;
                        perMiNjeh = i;
                        var elapsed = 0f;
                        if (c.nGot > 0) anim?.SetTrigger("PerHecje");
                        // Cell to cell in exactly one step time, so the piece stands on each
                        // cell it reaches, down a column and round a corner alike.
                        var from = transform.position;
                        var target = path[i].transform.position;
                        while (elapsed < time)
                        {
                            elapsed += Time.DeltaTime;
                            transform.position = Vector3.Lerp(from, target, MathF.Min(1, elapsed / time));
                            yield return EndOfFrame;
                        }
                        PerRandomAnimacion.OnBoard()?.perMeNalInvoke();
                    }
                    EndOfMove(c);
                    moved = steps;
                }
            }
            Tail(c, moved);
        }
        foreach (var x in controllers) x.NumberGot = 0;
        Invoke(nameof(justMovedbool), 0.5f);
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
