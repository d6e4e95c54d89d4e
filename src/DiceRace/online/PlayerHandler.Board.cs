using System.Collections;
using System.Globalization;
using System.Text;
using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.Rules;

namespace DiceRace.Online;

// The model decides at once; the board shows its outcomes one after another, with the walks and
// pauses every client plays alike.
public partial class PlayerHandler
{
    private readonly Queue<IEnumerator> shows = new();
    private bool presenting;
    private SlotHandler[] cellSlots = [];
    private readonly Dictionary<SlotHandler, int> slotCells = new();

    /// True while the board is still showing outcomes the model has already applied.
    public bool Busy => presenting;
    /// What the board is in the middle of showing: "move", "capture", "pause", or null.
    public string? Showing { get; internal set; }

    /// This device's player may act now: its turn, on the board as in the model.
    public bool CanAct => !m_matchEnded && !presenting && !rollAsked && !IsSpectator && IsLocalTurn && Model.Turn == m_localPlayerIndex
                          && !Model.HasDeparted(m_localPlayerIndex) && !Engine.Rooms.Reconnecting;

    private void Show(IEnumerator step)
    {
        shows.Enqueue(step);
        if (!presenting) StartRoutine(Presenting());
    }

    private IEnumerator Presenting()
    {
        presenting = true;
        while (shows.Count > 0) yield return shows.Dequeue();
        presenting = false;
        Showing = null;
    }

    // The model's digest when it decided the end: a departure it records after that (a player who
    // leaves the end screen) changes the model, not the match every board ended on.
    private string? endPosition;

    /// A refused input changes nothing; it is logged and dropped.
    private bool Accepted(string call, int sender, Outcome outcome)
    {
        if (!outcome.Accepted) Engine.Log.Warning($"Ignored \"{call}\" from actor {sender}: {outcome.Refusal}.");
        else if (outcome.Ended) endPosition ??= Model.Digest();
        return outcome.Accepted;
    }

    private void MapCells()
    {
        cellSlots = new SlotHandler[Board.CellCount];
        for (var t = 0; t < m_teamList.Length; t++)
        {
            var team = m_teamList[t];
            for (var i = 0; i < team.slots.Length; i++) cellSlots[Board.RouteCell(t, i)] = team.slots[i].GetComponent<SlotHandler>()!;
            for (var k = 0; k < team.homes.Length; k++) cellSlots[Board.HomeCell(t, k)] = team.homes[k].GetComponent<SlotHandler>()!;
        }
        slotCells.Clear();
        for (var c = 0; c < cellSlots.Length; c++) slotCells[cellSlots[c]] = c;
    }

    public SlotHandler SlotOf(int cell) => cellSlots[cell];
    public int CellOf(SlotHandler slot) => slotCells.GetValueOrDefault(slot, -1);
    public GameObject PieceObject(int piece) => m_teamList[Board.TeamOf(piece)].pieces[piece % Board.PiecesPerTeam];
    public int PieceNumber(PieceHandler piece) => Board.PieceOf(piece.m_teamIndex, Array.IndexOf(m_teamList[piece.m_teamIndex].pieces, piece.gameObject));

    /// The cover that greys out a yard nobody plays from, as the offline boards show it.
    public const string IdleCoverPrefix = "Idle ";

    /// Takes a departed (or never seated) seat's pieces off the board and greys out its yard.
    private void ClearSeat(int seat)
    {
        if (GameObject.Find(IdleCoverPrefix + m_teamList[seat].name)?.GetComponent<SpriteRenderer>() is { } cover) cover.enabled = true;
        foreach (var go in m_teamList[seat].pieces)
        {
            var p = go.GetComponent<PieceHandler>()!;
            if (p.m_currentSlot != null)
            {
                p.m_currentSlot.RemovePiece(go);
                p.m_currentSlot.DisplayPieces();
                p.m_currentSlot = null;
            }
            go.SetActive(false);
        }
    }

    /// The model's digest and what this board shows (each cell's pieces in order, the turn shown,
    /// the end): equal on every client once all of them have shown everything.
    public string Digest() => Digest(Model.Digest());

    /// The digest of the position the match ended on, as this board shows it at its end.
    public string EndDigest() => Digest(endPosition ?? Model.Digest());

    private string Digest(string model)
    {
        var sb = new StringBuilder(model).Append(" || shown t").Append(m_currentPlayerTurn).Append(m_matchEnded ? " ended" : "");
        for (var c = 0; c < cellSlots.Length; c++)
        {
            var pieces = cellSlots[c].m_pieces;
            if (pieces.Count == 0) continue;
            sb.Append(' ').Append(c.ToString(CultureInfo.InvariantCulture)).Append('=');
            foreach (var go in pieces) sb.Append(PieceNumber(go.GetComponent<PieceHandler>()!)).Append('.');
        }
        return sb.ToString();
    }

    /// Where this board (or this device's counts) differs from the model, or null; meaningful
    /// when nothing is being shown.
    public string? Mismatch()
    {
        for (var c = 0; c < cellSlots.Length; c++)
        {
            var shown = cellSlots[c].m_pieces.Select(go => PieceNumber(go.GetComponent<PieceHandler>()!));
            if (!shown.SequenceEqual(Model.PiecesOn(c))) return $"cell {c} shows [{string.Join(",", shown)}], the model has [{string.Join(",", Model.PiecesOn(c))}]";
        }
        for (var p = 0; p < Board.PieceCount; p++)
        {
            var h = PieceObject(p).GetComponent<PieceHandler>()!;
            if (Board.TeamOf(p) < Model.Seats && h.m_currentSlotIndex != Model.RouteIndex(p) && Model.IsOnBoard(p))
                return $"piece {p} shows route index {h.m_currentSlotIndex}, the model has {Model.RouteIndex(p)}";
        }
        if (!m_matchEnded && m_currentPlayerTurn != Model.Turn) return $"the turn shown is {m_currentPlayerTurn}, the model's {Model.Turn}";
        if (m_matchEnded != Model.Ended) return $"ended shown {m_matchEnded}, the model {Model.Ended}";
        var seat = m_localPlayerIndex;
        if (IsSpectator) return null;
        if (m_bombText != null && m_bombText.text != BombLabel(Model.Bombs(seat)))
            return $"this seat shows \"{m_bombText.text}\", the model {Model.Bombs(seat)} bombs";
        if (m_teleportText != null && m_teleportText.text != TeleportCaption(Model.HasTeleport(seat)))
            return $"this seat shows \"{m_teleportText.text}\", the model teleport {Model.HasTeleport(seat)}";
        return null;
    }
}
