using DiceRace.Engine.Graphics;
using DiceRace.Engine.Network;
using DiceRace.Engine.UI;
using announcementHandler;

namespace DiceRace.Online;

public partial class PlayerHandler
{
    public static readonly Color Departure = new(1, 235f / 255, 4f / 255, 1);

    public void OnPlayerLeftRoom(RoomPlayer player) =>
        Departed(player.ActorNumber, player.NickName, player.Properties.GetValueOrDefault(PlayerProperties.Idle) is true);

    /// A seated player left. The model passes the turn at once if it was theirs; otherwise their
    /// pieces stay on the board, dimmed, until the turn reaches the seat. The board shows it after
    /// whatever it is still showing, so every client ends up the same whichever order the
    /// departure and the moves around it arrived in.
    private void Departed(int actor, string name, bool idle)
    {
        var seat = Model.SeatOf(actor);
        var outcome = Model.Depart(actor);
        if (!outcome.Accepted) return;
        var why = MarkDeparted(seat, name, idle);
        held.Remove(actor);
        AnnouncementHandler.Announce(RichText.Escape(name) + why, AnnounceSeconds, Departure);
        Show(Conclude(outcome));
    }

    /// What a departure leaves on the board: the seat's name gone, its pieces dimmed until they come
    /// off, the reason kept for the winner's screen.
    private string MarkDeparted(int seat, string name, bool idle)
    {
        var why = idle ? " was kicked for being idle" : " left the match";
        Engine.Log.Info(name + why);
        m_departures.Add(name + why + ".");
        m_teamList[seat].nameDisplay?.gameObject.SetActive(false);
        m_playerList[seat] = null;
        foreach (var go in m_teamList[seat].pieces)
            if (go.GetComponent<SpriteRenderer>() is { } r) r.color = new Color(1, 1, 1, 0.45f);
        return why;
    }

    // What the winner's screen says about the seats that emptied during the match.
    private readonly List<string> m_departures = new();

    public const string IdleNotice = "You were removed from the match for being idle: your turn ran out three times without a move.";

    /// Leaves the room; the menu loads when the service confirms.
    public void LeaveMatch(bool idle)
    {
        Lobby.ReturnToMatch.Mark(Engine, null);
        // The menu says why this player is back there.
        if (idle) Lobby.MenuNotice.Leave(Engine, IdleNotice);
        // Without a connection there is no room to leave, and no confirmation would ever come; a
        // seat being got back is given up (it leaves when its hold ends).
        if (!Engine.Rooms.InRoom || Engine.Rooms.Reconnecting)
        {
            if (Engine.Rooms.Reconnecting) Engine.Rooms.Disconnect();
            OnLeftRoom();
            return;
        }
        if (!IsSpectator) Engine.Rooms.SetPlayerProperties(new Dictionary<string, object?> { [PlayerProperties.Idle] = idle });
        Engine.Rooms.LeaveRoom();
    }

    public void OnLeftRoom()
    {
        // Taken out by the service: the player reads why before the menu comes.
        if (m_removedBecause is var (toast, notice))
        {
            m_removedBecause = null;
            StopForGood(toast, notice);
            return;
        }
        ToMenu();
    }

    private (string Toast, string Notice)? m_removedBecause;

    /// The service takes a seat out that stayed silent in its turn or never paid its stake.
    public void OnRefused(string operation, string code, string message)
    {
        if (code is RoomsErrorCodes.TurnTimedOut) m_removedBecause = ("You were taken out as idle.", "You were removed from the match for being idle. " + message);
        else if (code is RoomsErrorCodes.StakeNotPaid) m_removedBecause = (message, message);
        else if (operation == RoomsMethods.RemoteCall) RollRefused();
    }

    public const float LostSeconds = 3f;
    public static readonly Color Lost = new(1, 0, 0, 1);

    /// This client lost the rooms service: the match cannot go on here, so say so and go back to the
    /// menu. A decided match keeps its end screen (the pot goes through the wallet, not the room).
    public void OnDisconnected(DisconnectCause cause)
    {
        Engine.Log.Info($"The match lost the rooms service ({cause}).");
        if (m_matchEnded) return;
        StopForGood("The connection to the game server was lost.",
            // Tried for the whole hold, rather than told the server is gone.
            reconnectingFor > 0 && reconnectLeft <= 1
                ? $"The connection to the game server could not be restored within {reconnectingFor:0} seconds; the match went on without you."
                : "The connection to the game server was lost, so the match could not go on.");
    }

    /// The match cannot go on on this client: say why in a line over the board, then go to the
    /// menu, which tells it in full.
    private void StopForGood(string toast, string notice)
    {
        StopPlay();
        Engine.Services.Find<App.OnlineRun>()?.Fail("the match stopped on this client: " + notice);
        AnnouncementHandler.Announce(RichText.Escape(toast), LostSeconds, Lost);
        Lobby.MenuNotice.Leave(Engine, notice);
        Invoke(nameof(ToMenu), LostSeconds);
    }

    private void ToMenu() => Engine.Scenes.Load(Scenes.SceneCatalog.Menu);
}
