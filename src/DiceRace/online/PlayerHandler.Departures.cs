using DiceRace.Engine.Graphics;
using DiceRace.Engine.Network;
using DiceRace.Engine.UI;
using announcementHandler;

namespace DiceRace.Online;

public partial class PlayerHandler
{
    public static readonly Color Departure = new(1, 235f / 255, 4f / 255, 1);

    public void OnPlayerLeftRoom(RoomPlayer player) =>
        Departed(player.ActorNumber, player.NickName, player.Properties.GetValueOrDefault(IdleKey) is true);

    /// A seated player left. The model passes the turn at once if it was theirs; otherwise their
    /// pieces stay on the board, dimmed, until the turn reaches the seat. The board shows it after
    /// whatever it is still showing, so every client ends up the same whichever order the
    /// departure and the moves around it arrived in.
    private void Departed(int actor, string name, bool idle)
    {
        var seat = Model.SeatOf(actor);
        var outcome = Model.Depart(actor);
        if (!outcome.Accepted) return;
        AnnouncementHandler.Announce(RichText.Escape(name) + (idle ? " was kicked for being idle" : " left the match"), AnnounceSeconds, Departure);
        m_teamList[seat].nameDisplay?.gameObject.SetActive(false);
        m_playerList[seat] = null;
        foreach (var go in m_teamList[seat].pieces)
            if (go.GetComponent<SpriteRenderer>() is { } r) r.color = new Color(1, 1, 1, 0.45f);
        Show(Conclude(outcome));
        // The master's role may have passed to this client before the die was shuffled.
        ShuffleIfMaster();
    }

    /// Leaves the room; the menu loads when the service confirms.
    public void LeaveMatch(bool idle)
    {
        Engine.Rooms.SetPlayerProperties(new Dictionary<string, object?> { [IdleKey] = idle });
        Engine.Rooms.LeaveRoom();
    }

    public void OnLeftRoom() => Engine.Scenes.Load(Scenes.SceneCatalog.Menu);
}
