/*
 * Takes a private match from choice to start. Open and Choose set the player count and stake, then
 * Create or Join sends a request to the rooms client, whose callbacks report the outcome.
 * OnJoinedRoom shows the room screen, OnUpdate redraws it each frame from the current room, and
 * Start loads the game for a full enough room. The rooms client also reports events of public
 * matchmaking, so the handlers check InPrivateRoom, m_busy or the visible screens before acting on
 * the interface.
 */
using announcementHandler;
using DiceRace.Engine;
using DiceRace.Engine.Network;
using DiceRace.Engine.UI;
using DiceRace.Scenes;
using quibraHandler;

namespace DiceRace.Lobby;

/// A match among friends: the creator chooses the player count and stake and gets a code from the
/// server; friends type the code to join; the creator starts once every seat is taken.
public sealed class PrivateMatch : Behaviour, IConnectionCallbacks, IMatchmakingCallbacks
{
    public GameObject? m_choiceScreen;
    public GameObject? m_roomScreen;
    public GameObject? m_backScreen;
    public GameObject? m_homeScreen;
    public TextInput? m_codeField;
    public TextLabel? m_code;
    public TextLabel? m_mode;
    public TextLabel? m_status;
    public Button? m_startButton;
    public Button[] m_playerButtons = [];
    public Button[] m_stakeButtons = [];

    public int m_players = 2;
    public int m_stake;
    /// <summary>
    /// True from sending a request, or starting the balance read before it, until an answer
    /// arrives. It blocks a second Create or Join, so each way a request can end must clear it, or
    /// both buttons stay dead.
    /// </summary>
    private bool m_busy;

    private RoomsClient Rooms => Engine.Rooms;
    /// Private rooms are the ones matchmaking never lists.
    private bool InPrivateRoom => Rooms.InRoom && Rooms.GameVersion == RoomsConnection.GameVersion && Rooms.CurrentRoom is { IsVisible: false };

    protected override void OnCreate() => Rooms.AddCallbackTarget(this);

    /// <summary>
    /// Pairs with OnCreate, so the rooms client stops calling this object once it is gone.
    /// </summary>
    protected override void OnDestroyed() => Rooms.RemoveCallbackTarget(this);

    public void Open()
    {
        MenuScreens.Switch(m_backScreen, m_choiceScreen);
        // Repeats the last choice so the buttons match the fields when the screen opens; at first
        // that is 2 players and no stake.
        Choose(m_players, m_stake);
    }

    /// Marks the chosen player count and stake among the buttons.
    public void Choose(int players, int stake)
    {
        (m_players, m_stake) = (players, stake);
        // Buttons are matched to values by position, so m_playerButtons must follow the order of
        // LobbyScreens.PlayerCounts and be no longer than it. The stake buttons depend on
        // PrivateStakes in the same way.
        for (var i = 0; i < m_playerButtons.Length; i++) Mark(m_playerButtons[i], LobbyScreens.PlayerCounts[i] == players);
        for (var i = 0; i < m_stakeButtons.Length; i++) Mark(m_stakeButtons[i], PrivateStakes[i] == stake);
    }

    /// <summary>
    /// The public stakes with a free match put in front, so stake button 0 means no stake and
    /// button 1 is the first of LobbyScreens.Stakes.
    /// </summary>
    public static readonly int[] PrivateStakes = [0, .. LobbyScreens.Stakes];

    private static void Mark(Button b, bool chosen)
    {
        if (b.targetGraphic != null) b.targetGraphic.color = chosen ? Art.Theme.Accent : Art.Theme.SurfaceRaised;
        if (b.gameObject.GetComponentInChildren<TextLabel>() is { } label) label.color = chosen ? Art.Theme.AccentText : Art.Theme.Text;
    }

    public void Create()
    {
        if (m_busy || Rooms.InRoom || !Rooms.IsConnected) return;
        // A free match needs no balance, so it skips the wallet and works in a scene without one.
        if (m_stake == 0)
        {
            m_busy = true;
            Rooms.CreatePrivateRoom(m_players, new Dictionary<string, object> { [RoomProperties.Stake] = 0 });
            return;
        }
        // Returns before m_busy is set, so a missing wallet does not block later tries.
        if (QuibraHandler.m_instance is not { } wallet) return;
        m_busy = true;
        // m_busy stays set through both the balance read and the room request. The callback reads
        // m_stake and m_players when the balance arrives, so the check and the room use the same
        // stake.
        StartRoutine(wallet.GetPoints(results =>
        {
            // A balance equal to the stake is enough. When it falls short no room request follows,
            // so no room callback would clear m_busy and it is cleared here.
            if (results.points < m_stake)
            {
                m_busy = false;
                AnnouncementHandler.Announce("Insufficient points", MatchmakingHandler.MessageSeconds, MatchmakingHandler.Red);
                return;
            }
            Rooms.CreatePrivateRoom(m_players, new Dictionary<string, object> { [RoomProperties.Stake] = m_stake });
        }));
    }

    public void Join()
    {
        if (m_busy || Rooms.InRoom || !Rooms.IsConnected || m_codeField == null) return;
        // A blank code is turned down here without a request, leaving m_busy clear for the next
        // try.
        if (m_codeField.text.Trim().Length == 0)
        {
            AnnouncementHandler.Announce("Type the code a friend gave you.", MatchmakingHandler.MessageSeconds, MatchmakingHandler.Red);
            return;
        }
        m_busy = true;
        Rooms.JoinPrivateRoom(m_codeField.text);
    }

    public void CopyCode()
    {
        if (!InPrivateRoom) return;
        // A private room's name is its join code. When the platform reports that the clipboard
        // could not be set, the player is told to read the code out.
        if (Engine.Platform.SetClipboardText(Rooms.CurrentRoom!.Name))
            AnnouncementHandler.Announce("Code copied", MatchmakingHandler.MessageSeconds, Art.Theme.Accent);
        else
            AnnouncementHandler.Announce("Could not copy here: read the code out instead.", MatchmakingHandler.MessageSeconds, MatchmakingHandler.Red);
    }

    /// Every seat taken, or a rematch room whose time for presses is up with two or more in it.
    private static bool Ready(Room room) => room.PlayerCount == room.MaxPlayers || (!room.IsOpen && room.PlayerCount >= 2);

    public void Start()
    {
        // Only the master may load the match. With four seats, three players are too few while the
        // room is open, but enough in a rematch room that has closed.
        if (!InPrivateRoom || !Rooms.IsMasterClient || !Ready(Rooms.CurrentRoom!)) return;
        // The service closes the room and seats the players present as it loads the match for everyone.
        Rooms.LoadLevel(SceneCatalog.Game);
    }

    /// <summary>
    /// Returns to the choice screen rather than home, so another room can be made or joined at
    /// once.
    /// </summary>
    public void Leave()
    {
        if (Rooms.InRoom) Rooms.LeaveRoom();
        MenuScreens.Switch(m_roomScreen, m_choiceScreen);
    }

    public void OnJoinedRoom()
    {
        // Cleared before the private check, so entering any room ends the pending request.
        m_busy = false;
        if (!InPrivateRoom) return;
        var room = Rooms.CurrentRoom!;
        m_choiceScreen?.SetActive(false);
        m_backScreen?.SetActive(false);
        m_homeScreen?.SetActive(false);
        m_roomScreen?.SetActive(true);
        if (m_code != null) m_code.text = room.Name;
        // A stake that is missing or not an int counts as 0, a free match.
        var stake = room.Properties.GetValueOrDefault(RoomProperties.Stake) is int p ? p : 0;
        // Seats and stake are read from the room, because someone who joined by code never chose
        // them here.
        if (m_mode != null) m_mode.text = UI.PointsText.Mode(room.MaxPlayers, stake);
    }

    public void OnDisconnected(DisconnectCause cause)
    {
        m_busy = false;
        // Stays quiet unless one of this flow's two screens is showing; a missing screen counts as
        // hidden. m_busy is cleared first because the lost request will not be answered.
        if (m_choiceScreen is not { activeSelf: true } && m_roomScreen is not { activeSelf: true }) return;
        m_choiceScreen?.SetActive(false);
        m_roomScreen?.SetActive(false);
        AnnouncementHandler.Announce("The connection to the game server was lost.", MatchmakingHandler.MessageSeconds, MatchmakingHandler.Red);
        m_homeScreen?.SetActive(true);
    }

    public void OnJoinPrivateFailed(string code, string message)
    {
        m_busy = false;
        // InvalidArgument means a malformed code here, so it is worded on the spot. Codes that
        // Said does not know fall back to the server's message.
        AnnouncementHandler.Announce(code == RoomsErrorCodes.InvalidArgument ? "That is not a code: a code is 6 letters and digits." : Said(code, message),
            MatchmakingHandler.MessageSeconds, MatchmakingHandler.Red);
    }

    public void OnCreateRoomFailed(string code, string message)
    {
        // Public matchmaking gets this same callback. Without a request pending here the failure
        // is not ours, so the flag must be tested before it is cleared.
        if (!m_busy) return;
        m_busy = false;
        AnnouncementHandler.Announce(Said(code, "Could not open a private match. Please try again."), MatchmakingHandler.MessageSeconds, MatchmakingHandler.Red);
    }

    /// The server's words for a wrong, expired, full or started code; its own for seat refusals.
    private static string Said(string code, string otherwise) => code switch
    {
        RoomsErrorCodes.NoSuchRoom => "Wrong or expired code: no private match has it.",
        RoomsErrorCodes.RoomFull => "That match is full.",
        RoomsErrorCodes.RoomClosed => "That match has already started.",
        RoomsErrorCodes.AlreadySeated => "This account is already in a match with a stake. Finish or leave it first.",
        RoomsErrorCodes.SignInRequired => "Matches with a stake need a signed-in account.",
        _ => otherwise,
    };

    protected override void OnUpdate()
    {
        if (!InPrivateRoom) return;
        // Back from a match into its rematch, the sign-in may show the home screen late: the room is what counts.
        if (m_homeScreen is { activeSelf: true })
        {
            // Swaps home for the room screen on whichever frame home appears, since OnJoinedRoom
            // may have run before it was shown.
            m_homeScreen.SetActive(false);
            m_roomScreen?.SetActive(true);
        }
        if (m_roomScreen is not { activeSelf: true }) return;
        var room = Rooms.CurrentRoom!;
        var full = Ready(room);
        if (m_startButton != null)
        {
            // Set every frame, so the button follows the master role if it passes to another
            // player, and turns on or off as seats fill or empty.
            m_startButton.gameObject.SetActive(Rooms.IsMasterClient);
            m_startButton.interactable = full;
        }
        // For example, two players in an open room of four read "2/4 players joined. Waiting for
        // friends…". A closed room that is not ready has fewer than two players, hence the rematch
        // wording.
        if (m_status != null)
            m_status.text = $"{JoinedCount.Text(room.PlayerCount, room.MaxPlayers)}. "
                + (!full ? (room.IsOpen ? "Waiting for friends…" : "Nobody else pressed Rematch in time.")
                    : Rooms.IsMasterClient ? "Everyone is here!" : "Waiting for the host to start…");
    }
}
