using DiceRace.Engine.Network;

namespace DiceRace.Online;

public partial class PlayerHandler
{
    /// Calls that reached this client while its own board was still walking a move or pausing
    /// between turns; they are checked and run when the next turn begins.
    private readonly List<Action> held = new();
    private bool draining;

    /// True while a move is walking or a turn is about to begin on this client.
    public bool Busy => turnRoutine != null || AnyPieceMoving();

    private bool AnyPieceMoving()
    {
        foreach (var t in m_teamList)
            foreach (var go in t.pieces)
                if (go.GetComponent<PieceHandler>() is { IsMoving: true }) return true;
        return false;
    }

    private bool Hold(Action call)
    {
        if (m_matchEnded || !Busy) return false;
        held.Add(call);
        return true;
    }

    private void DrainHeld()
    {
        if (draining) return;
        draining = true;
        while (held.Count > 0 && !Busy)
        {
            var next = held[0];
            held.RemoveAt(0);
            next();
        }
        draining = false;
    }

    /// The sender is the seat in turn.
    private bool FromTurn(string call, RemoteCallInfo info) =>
        Check(!m_matchEnded, call, info, "the match is over")
        && Check(SeatOf(info.Sender) == m_currentPlayerTurn && SeatPresent(m_currentPlayerTurn), call, info, "the sender does not have the turn");

    private bool Check(bool ok, string call, RemoteCallInfo info, string why)
    {
        if (!ok) Engine.Log.Warning($"Ignored \"{call}\" from actor {info.Sender}: {why}.");
        return ok;
    }

    /// The board as every client must agree on it: each piece's seat and place, the turn and each
    /// seat's power-ups and departure.
    public string Digest()
    {
        var sb = new System.Text.StringBuilder();
        sb.Append("turn ").Append(m_currentPlayerTurn).Append(m_matchEnded ? " ended" : "").Append(';');
        for (var t = 0; t < m_teamList.Length; t++)
        {
            foreach (var go in m_teamList[t].pieces)
            {
                var p = go.GetComponent<PieceHandler>()!;
                sb.Append(go.activeSelf ? p.m_currentSlotIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) : "x").Append(',');
            }
            if (t < seats.Length) sb.Append(" b").Append(seats[t].bombs).Append(seats[t].teleport ? " t" : "").Append(seats[t].departed ? " gone" : "");
            sb.Append(';');
        }
        return sb.ToString();
    }
}
