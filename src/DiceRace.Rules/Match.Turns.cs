namespace DiceRace.Rules;

// The die, the turn hand-overs and departures.
public sealed partial class Match
{
    /// Why this sender may not roll now, or null when it may: the referee asks before it draws.
    public string? RollRefusal(int sender)
    {
        if (CheckTurn(sender, out _) is { } refusal) return refusal;
        return Phase != Phase.WaitingForRoll ? $"no roll in phase {Phase}" : null;
    }

    /// "TurnDice"(index): the die of the seat in turn stopped at this index of Dice (the server drew it).
    public Outcome TurnDice(int sender, int index)
    {
        if (RollRefusal(sender) is { } refusal) return Outcome.Refuse(refusal);
        if ((uint)index >= Faces.Length) return Outcome.Refuse($"die index {index} is out of range");
        var seat = Turn;
        DiceIndex = index;
        Phase = Phase.Rolled;
        var movable = MovablePieces();
        if (movable.Count > 0 || Roll == 6)
        {
            _startingRolls[seat] = 0;
            RequiredPass = movable.Count > 0 ? TurnPass.None : TurnPass.Repeat;
        }
        else if (_startingRolls[seat] > 0)
        {
            _startingRolls[seat]--;
            RequiredPass = TurnPass.Repeat;
        }
        else RequiredPass = TurnPass.Next;
        var outcome = Outcome.Accept();
        outcome.Roll = Roll;
        outcome.Movable = movable;
        outcome.Turn = Turn;
        return outcome;
    }

    /// "NextPlayerTurn": the pass a roll or bomb owes, or a timeout while the seat could still act.
    public Outcome NextPlayerTurn(int sender)
    {
        if (CheckTurn(sender, out var seat) is { } refusal) return Outcome.Refuse(refusal);
        var timeout = Phase is Phase.WaitingForRoll or Phase.TeleportArmed
                      || (Phase == Phase.Rolled && RequiredPass == TurnPass.None);
        if (!timeout && RequiredPass != TurnPass.Next)
            return Outcome.Refuse($"the turn must {(RequiredPass == TurnPass.Repeat ? "repeat" : "go on")}, not pass");
        var outcome = Outcome.Accept();
        if (timeout)
        {
            if (_timeouts[seat] >= 2) return Outcome.Refuse("a third timeout leaves the match instead of passing");
            _timeouts[seat]++;
            _startingRolls[seat] = 0;
            outcome.TimedOut = true;
        }
        HandOver(outcome, TurnPass.Next);
        return outcome;
    }

    /// "RepeatPlayerTurn": owed after a six that moves nothing, or a starting roll that moves nothing.
    public Outcome RepeatPlayerTurn(int sender)
    {
        if (CheckTurn(sender, out _) is { } refusal) return Outcome.Refuse(refusal);
        if (Phase != Phase.Rolled || RequiredPass != TurnPass.Repeat) return Outcome.Refuse("the rules give no repeat now");
        var outcome = Outcome.Accept();
        HandOver(outcome, TurnPass.Repeat);
        return outcome;
    }

    /// A player left the room. The seat in turn passes at once. Another seat's pieces stay on the
    /// board (and can still be captured or bombed) until the turn would reach that seat, where they
    /// come off and the seat is passed over: so the result does not depend on whether a client got
    /// the departure before or after its own calls of that moment. One seat left wins.
    public Outcome Depart(int actor)
    {
        var seat = SeatOf(actor);
        if (seat < 0) return Outcome.Refuse($"actor {actor} has no seat");
        if (_departed[seat]) return Outcome.Refuse($"seat {seat} has left already");
        _departed[seat] = true;
        if (actor == MasterActor && PresentSeats.Any()) MasterActor = ActorOf(PresentSeats.First());
        var outcome = Outcome.Accept();
        outcome.Turn = Turn;
        if (Ended || PresentSeats.Count() == 1 || seat == Turn)
        {
            RemovePieces(seat, outcome);
            if (Ended) return outcome;
        }
        if (PresentSeats.Count() == 1) End(PresentSeats.First(), outcome);
        else if (seat == Turn) HandOver(outcome, TurnPass.Next);
        return outcome;
    }

    private string? CheckTurn(int sender, out int seat)
    {
        seat = SeatOf(sender);
        if (Ended) return "the match has ended";
        if (seat < 0) return $"actor {sender} has no seat";
        if (_departed[seat]) return $"seat {seat} has left";
        if (seat != Turn) return $"it is seat {Turn}'s turn, not seat {seat}'s";
        return null;
    }

    /// Ends the turn: the same seat again, or the next present seat, taking departed seats' pieces
    /// off the board as they are passed over.
    private void HandOver(Outcome outcome, TurnPass pass)
    {
        outcome.Pass = pass;
        if (pass == TurnPass.Next)
        {
            var next = Turn;
            do
            {
                next = (next + 1) % Seats;
                if (_departed[next]) RemovePieces(next, outcome);
            } while (_departed[next]);
            Turn = next;
        }
        Phase = Phase.WaitingForRoll;
        DiceIndex = -1;
        RequiredPass = TurnPass.None;
        outcome.Turn = Turn;
    }

    private void RemovePieces(int seat, Outcome outcome)
    {
        if (_removed[seat]) return;
        _removed[seat] = true;
        foreach (var p in Board.PiecesOf(seat))
        {
            if (_cell[p] >= 0) _cells[_cell[p]].Remove(p);
            _cell[p] = -1;
        }
        outcome.Removed = [.. outcome.Removed, seat];
    }

    private void End(int winner, Outcome outcome)
    {
        Phase = Phase.Ended;
        DiceIndex = -1;
        RequiredPass = TurnPass.None;
        Winner = winner;
        outcome.Ended = true;
        outcome.Winner = winner;
    }
}
