using DiceRace.Engine;
using DiceRace.Engine.Network;
using DiceRace.Rules;
using announcementHandler;

namespace DiceRace.Online;

public partial class PlayerHandler
{
    /// A tap on a cell by this device's player: moves the first own piece there that may move.
    public void TapSlot(SlotHandler cell)
    {
        if (!CanAct || Model.Phase is not (Phase.Rolled or Phase.TeleportArmed)) return;
        foreach (var go in cell.m_pieces.ToArray())
        {
            if (go.GetComponent<PieceHandler>() is not { } piece || piece.m_teamIndex != m_localPlayerIndex) continue;
            if (Model.MoveFor(PieceNumber(piece)) is not { } m) continue;
            StopGlow();
            piece.GetComponent<NetworkView>()!.Rpc(nameof(PieceHandler.Move), RpcTarget.All, m.Slots, m.Teleport);
            return;
        }
    }

    /// The cells under this device's glowing pieces: where a tap moves something.
    public List<SlotHandler> GlowingCells() => GlowingCells(new List<SlotHandler>());

    /// The same, into a list of the caller's (emptied first), for code that asks every frame.
    public List<SlotHandler> GlowingCells(List<SlotHandler> cells)
    {
        cells.Clear();
        if (IsSpectator) return cells;
        foreach (var go in m_teamList[m_localPlayerIndex].pieces)
            if (go.activeSelf && go.GetComponent<Engine.Animation.Animator>()?.GetBool("Glow") == true
                && go.GetComponent<PieceHandler>()!.m_currentSlot is { } c && !cells.Contains(c)) cells.Add(c);
        return cells;
    }

    /// A received "Move": the model decides, the piece walks what it decided.
    public void ReceiveMove(PieceHandler piece, int slots, bool teleport, int sender)
    {
        var outcome = Model.Move(sender, PieceNumber(piece), slots, teleport);
        if (Accepted("Move", sender, outcome)) Show(piece.Moving(outcome, teleport));
    }

    /// A move's landing is shown: the board goes on with the end or the next turn.
    internal System.Collections.IEnumerator MoveEnded(Outcome outcome)
    {
        var seat = Board.TeamOf(outcome.Piece);
        if (seat == m_localPlayerIndex && (outcome.CollectedTeleport || outcome.CollectedBomb)) ShowPowerUps();
        return Conclude(outcome);
    }

    /// "Blue Captured Red" on every client; the captured player reads "You".
    internal void AnnounceCapture(int seat, IReadOnlyList<SentHome> captured)
    {
        // Loops, not the query operators over ints: those would be compiled in the frame of a match's first capture.
        var team = m_teamList[seat];
        var pieces = new System.Text.StringBuilder();
        var victims = new System.Text.StringBuilder();
        var named = 0;
        for (var i = 0; i < captured.Count; i++)
        {
            (i > 0 ? pieces.Append(", ") : pieces).Append(captured[i].Piece);
            var victim = Board.TeamOf(captured[i].Piece);
            if ((named & (1 << victim)) != 0) continue;
            named |= 1 << victim;
            (victims.Length > 0 ? victims.Append(" & ") : victims).Append(victim == m_localPlayerIndex ? "You" : m_teamList[victim].name);
        }
        Engine.Log.Info($"{team.name} captured {pieces}");
        AnnouncementHandler.Announce((seat == m_localPlayerIndex ? "You" : team.name) + " Captured " + victims, AnnounceSeconds, team.color);
    }

    /// "Blue Teleported 10 Cells" on every client, as the jump starts.
    internal void AnnounceTeleport(int seat, int cells)
    {
        var team = m_teamList[seat];
        Engine.Log.Info($"{team.name} teleported {cells} cells");
        AnnouncementHandler.Announce((seat == m_localPlayerIndex ? "You" : team.name) + " Teleported " + cells + " Cells", AnnounceSeconds, team.color);
    }

    /// Sends a piece home to the Home cell the model chose.
    internal void SendHome(SentHome sent) => PieceObject(sent.Piece).GetComponent<PieceHandler>()!.Eliminate(SlotOf(sent.Cell));
}
