using DiceRace.Engine.Graphics;
using DiceRace.Engine.Network;
using DiceRace.Engine.UI;
using announcementHandler;

namespace DiceRace.Online;

public partial class PlayerHandler
{
    public static readonly Color Departure = new(1, 235f / 255, 4f / 255, 1);

    public void OnPlayerLeftRoom(RoomPlayer player) => Disconnected(player);

    /// Another player left. Their seat is empty at once; their pieces stay on the board, dimmed,
    /// until the turn comes to the seat, so moves already on their way land the same on every
    /// client whichever way the departure and the move arrived.
    private void Disconnected(RoomPlayer player)
    {
        var seat = SeatOf(player.ActorNumber);
        if (seat < 0) return;
        var idle = player.Properties.GetValueOrDefault(IdleKey) is true;
        AnnouncementHandler.Announce(RichText.Escape(player.NickName) + (idle ? " was kicked for being idle" : " left the match"), AnnounceSeconds, Departure);
        m_teamList[seat].nameDisplay?.gameObject.SetActive(false);
        m_playerList[seat] = null;
        seats[seat].departed = true;
        foreach (var go in m_teamList[seat].pieces)
            if (go.GetComponent<SpriteRenderer>() is { } r) r.color = new Color(1, 1, 1, 0.45f);
        if (seat == m_currentPlayerTurn && !m_hasPlayed && !Busy)
        {
            ClearSeat(seat);
            EndTurn(repeat: false);
        }
        if (Engine.Rooms.CurrentRoom?.PlayerCount == 1 && !m_matchEnded) EndMatch();
    }

    /// Takes a departed seat's pieces off the board.
    private void ClearSeat(int seat)
    {
        if (!seats[seat].departed) return;
        foreach (var go in m_teamList[seat].pieces)
        {
            var p = go.GetComponent<PieceHandler>()!;
            if (p.m_currentSlot != null)
            {
                p.m_currentSlot.RemovePiece(go);
                p.m_currentSlot.DisplayPieces();
            }
            go.SetActive(false);
        }
    }

    /// Leaves the room; the menu loads when the service confirms.
    public void LeaveMatch(bool idle)
    {
        Engine.Rooms.SetPlayerProperties(new Dictionary<string, object?> { [IdleKey] = idle });
        Engine.Rooms.LeaveRoom();
    }

    public void OnLeftRoom() => Engine.Scenes.Load(Scenes.SceneCatalog.Menu);
}
