using System.Globalization;
using DiceRace.Engine;
using DiceRace.Engine.Network;
using DiceRace.Engine.UI;
using DiceRace.Rules;
using announcementHandler;

namespace DiceRace.Online;

// Dropped connections: the countdown of a seat the server holds, this client getting its own seat
// back, and the board rebuilt from the match's log (a rejoined seat, a spectator).
public partial class PlayerHandler
{
    /// Over the board while another seat is held: "Red lost connection — waiting 0:59".
    public TextLabel? m_holdText;
    /// Over the board while this client gets its seat back: "Reconnecting… 0:47".
    public GameObject? m_reconnectScreen;
    public TextLabel? m_reconnectText;

    // Held seats by actor: game seconds left of their hold.
    private readonly Dictionary<int, float> held = new();
    private float reconnectLeft;
    // The hold this client was trying to get back within, once it started trying.
    private float reconnectingFor;

    public const string ChatButton = "ChatButton";

    /// Names and time left of the seats the server holds now, as the banner shows them.
    public IReadOnlyDictionary<int, float> HeldSeats => held;

    public void OnPlayerHeld(RoomPlayer player, double seconds)
    {
        if (Model.SeatOf(player.ActorNumber) < 0) return;
        held[player.ActorNumber] = (float)seconds;
        Engine.Log.Info($"{player.NickName} lost connection; the seat is held for {seconds:0} s.");
        ShowHolds();
    }

    public void OnPlayerReturned(RoomPlayer player)
    {
        if (!held.Remove(player.ActorNumber)) return;
        var seat = Model.SeatOf(player.ActorNumber);
        // Back in its own turn: its clock starts again there, so it does here.
        if (Model.Turn == seat && !m_matchEnded)
        {
            m_turnTimer = TurnSeconds;
            ShowTitle();
        }
        AnnouncementHandler.Announce(RichText.Escape(player.NickName) + " is back", AnnounceSeconds, m_teamList[seat].color);
        ShowHolds();
    }

    public void OnReconnecting(double seconds)
    {
        reconnectingFor = reconnectLeft = (float)seconds;
        SetButtons(false);
        m_reconnectScreen?.SetActive(true);
        ShowReconnecting();
    }

    /// The seat is gone (the hold ran out, or the match ended meanwhile): the menu says why.
    public void OnRejoinFailed(string code, string message)
    {
        m_reconnectScreen?.SetActive(false);
        if (m_matchEnded) return;
        StopForGood("Your seat could not be taken back.", message.Length > 0 ? message : $"Your seat could not be taken back ({code}).");
    }

    /// Game seconds: the countdowns follow the match's own clock.
    private void CountDownHolds(float dt)
    {
        if (Engine.Rooms.Reconnecting)
        {
            reconnectLeft = Math.Max(0, reconnectLeft - dt);
            ShowReconnecting();
        }
        if (held.Count == 0) return;
        foreach (var actor in held.Keys.ToArray()) held[actor] = Math.Max(0, held[actor] - dt);
        ShowHolds();
    }

    private void ShowHolds()
    {
        if (m_holdText == null) return;
        var lines = held.Select(h => $"{RichText.Escape(m_playerList[Model.SeatOf(h.Key)]?.NickName ?? m_teamList[Model.SeatOf(h.Key)].name)} lost connection — waiting {Clock(h.Value)}");
        var text = string.Join("\n", lines);
        if (m_holdText.text != text) m_holdText.text = text;
        m_holdText.transform.parent!.gameObject.SetActive(held.Count > 0 && !m_matchEnded);
    }

    private void ShowReconnecting()
    {
        var text = "Reconnecting… " + Clock(reconnectLeft);
        if (m_reconnectText != null && m_reconnectText.text != text) m_reconnectText.text = text;
    }

    /// m:ss, rounded up so that a hold shows 0:00 only when it is over.
    public static string Clock(float seconds)
    {
        var whole = (int)Math.Ceiling(Math.Max(0, seconds));
        return (whole / 60).ToString(CultureInfo.InvariantCulture) + ":" + (whole % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// A rejoined seat or a spectator: the model takes the log's inputs in order, then the board
    /// shows the position the model reached, with none of the missed walks, knocks or messages.
    private void Rebuild(MatchRecord log)
    {
        var n = 0;
        foreach (var e in log.Entries)
        {
            var departed = e.ViewId == Protocol.MatchLogEntry.DepartureView ? Model.SeatOf(e.Sender) : -1;
            var outcome = MatchLog.Apply(Model, e.Sender, e.ViewId, e.Method, e.Args);
            if (!outcome.Accepted) Engine.Log.Error($"Input {n} of the match's log (\"{e.Method}\" of actor {e.Sender}) was refused: {outcome.Refusal}.");
            else if (departed >= 0) MarkDeparted(departed, log.Nicknames.ElementAtOrDefault(departed) ?? m_teamList[departed].name, e.Args is [true]);
            n++;
        }
        Engine.Log.Info($"The board was rebuilt from {n} logged inputs of the match.");
        m_loadingScreen?.SetActive(false);
        m_teamScreen?.SetActive(false);
        LayOut();
        if (!IsSpectator) ShowPowerUps();
        foreach (var (actor, seconds) in log.HeldSeconds)
            if (Model.SeatOf(actor) >= 0 && actor != LocalActor) held[actor] = (float)seconds;
        ShowHolds();
        if (IsSpectator)
        {
            // Nothing to press for someone who only watches: no power-ups, no chat of the room's.
            foreach (var control in new[] { m_bombButton?.gameObject, m_teleportButton?.gameObject, GameObject.Find(ChatButton) })
                control?.SetActive(false);
        }
        if (Model.Ended)
        {
            EndMatch(Model.Winner);
            return;
        }
        Resume();
    }

    /// Every piece where the model has it, off the board for a seat whose pieces came off.
    private void LayOut()
    {
        foreach (var slot in cellSlots)
            foreach (var go in slot.m_pieces.ToArray()) slot.RemovePiece(go);
        for (var cell = 0; cell < cellSlots.Length; cell++)
        {
            var slot = cellSlots[cell];
            foreach (var p in Model.PiecesOn(cell))
            {
                var go = PieceObject(p);
                var piece = go.GetComponent<PieceHandler>()!;
                slot.AddPiece(go);
                piece.m_currentSlot = slot;
                piece.m_currentSlotIndex = Model.RouteIndex(p);
            }
            slot.DisplayPieces();
            foreach (var go in slot.m_pieces) go.transform.position = slot.PlaceOf(go);
        }
        for (var seat = 0; seat < Model.Seats; seat++)
            if (!Board.PiecesOf(seat).Any(Model.IsOnBoard)) ClearSeat(seat);
    }

    /// The turn as the model stands in it: the die spinning for a roll, or stopped on the face
    /// rolled with this seat's movable pieces lit; a pass this seat owes is sent now.
    private void Resume()
    {
        m_currentPlayerTurn = Model.Turn;
        var team = m_teamList[Model.Turn];
        if (m_dicePlayerTurn != null) m_dicePlayerTurn.color = team.color;
        if (m_title != null) m_title.color = team.color;
        titleShown = (-1, false, 0, 0);
        m_turnTimer = TurnSeconds;
        m_skippedTurn = false;
        if (Model.Phase == Phase.WaitingForRoll)
        {
            m_hasPlayed = false;
            m_isTurning = true;
            StartRoutine(SpinDice());
            m_diceSpinningSource?.Play();
            SetButtons(IsLocalTurn);
            ShowTitle();
            return;
        }
        StopDiceAt(Math.Max(0, Model.DiceIndex));
        var movable = Model.MovablePieces();
        m_hasPlayed = movable.Count == 0;
        SetButtons(false);
        ShowTitle();
        if (!IsLocalTurn) return;
        foreach (var p in movable) Glow(p, true);
        m_isTeleporting = Model.Phase == Phase.TeleportArmed;
        if (Model.RequiredPass != TurnPass.None)
            View.Rpc(Model.RequiredPass == TurnPass.Repeat ? nameof(RepeatPlayerTurn) : nameof(NextPlayerTurn), RpcTarget.All);
    }
}
