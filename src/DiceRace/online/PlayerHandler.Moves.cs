using DiceRace.Engine;
using DiceRace.Engine.Network;

namespace DiceRace.Online;

public partial class PlayerHandler
{
    private bool teleportArmed;

    /// A tap on a cell by this device's player: moves the first own piece there that may move.
    public void TapSlot(SlotHandler cell)
    {
        if (!IsLocalTurn || m_isTurning || m_hasPlayed || phase != Phase.Choosing || m_matchEnded) return;
        var mine = m_teamList[m_localPlayerIndex].name;
        foreach (var go in cell.m_pieces.ToArray())
        {
            if (!go.name.Contains(mine, StringComparison.Ordinal) || go.GetComponent<PieceHandler>() is not { } piece) continue;
            var move = MatchRules.MoveFor(piece.m_currentSlotIndex, Roll, RouteLength(m_localPlayerIndex), m_isTeleporting);
            if (move is not { } m) continue;
            StopGlow();
            piece.GetComponent<NetworkView>()!.Rpc(nameof(PieceHandler.Move), RpcTarget.All, m.slots, m.teleport);
            return;
        }
    }

    /// The cells under this device's glowing pieces: where a tap moves something.
    public List<SlotHandler> GlowingCells()
    {
        var cells = new List<SlotHandler>();
        foreach (var go in m_teamList[m_localPlayerIndex].pieces)
            if (go.activeSelf && go.GetComponent<Engine.Animation.Animator>()?.GetBool("Glow") == true
                && go.GetComponent<PieceHandler>()!.m_currentSlot is { } c && !cells.Contains(c)) cells.Add(c);
        return cells;
    }

    /// Whether a received "Move" may run: the seat in turn moving its own piece by what its roll
    /// (or its teleport) allows.
    public bool AcceptMove(PieceHandler piece, int slots, bool teleport, int sender)
    {
        if (Hold(() => piece.Move(slots, teleport, new RemoteCallInfo(sender)))) return false;
        var info = new RemoteCallInfo(sender);
        if (!FromTurn("Move", info)) return false;
        if (!Check(phase == Phase.Choosing && !m_hasPlayed, "Move", info, "no piece may move now")) return false;
        if (!Check(piece.m_teamIndex == m_currentPlayerTurn && piece.gameObject.activeSelf, "Move", info, "not a piece of the seat in turn")) return false;
        var allowed = MatchRules.MoveFor(piece.m_currentSlotIndex, Roll, RouteLength(piece.m_teamIndex), teleportArmed);
        if (!Check(allowed == (slots, teleport), "Move", info, $"({slots}, {teleport}) is not the move this roll allows")) return false;
        phase = Phase.Done;
        if (teleport) teleportArmed = false;
        return true;
    }

    /// A move has landed: every client hands the turn on itself.
    public void MoveEnded(bool repeat, int seat, SlotHandler landed)
    {
        var s = seats[seat];
        if (landed.m_slotType == SlotHandler.Type.Bomb) s.bombs = Math.Min(3, s.bombs + 1);
        if (landed.m_slotType == SlotHandler.Type.Teleport) s.teleport = true;
        if (m_matchEnded) return;
        EndTurn(repeat);
    }
}
