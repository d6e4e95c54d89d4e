using System.Collections;
using System.Globalization;
using announcementHandler;
using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.Network;
using DiceRace.Engine.Routines;
using DiceRace.Engine.UI;
using DiceRace.Scenes;
using DiceRace.UI;
using quibraHandler;

namespace DiceRace.Lobby;

/// Online play from the home screen: connect, choose the player count and a stake the balance
/// covers, wait in a room of players who chose the same, and start the match when it is full.
public class MatchmakingHandler : Behaviour, IConnectionCallbacks, IMatchmakingCallbacks, IInRoomCallbacks
{
    public const float StartDelay = 3.55f;
    public const float MessageSeconds = 3f;
    public static readonly Color Red = new(1, 0, 0, 1);

    public byte m_requiredPlayersToStart;
    public int m_selectedPoints;
    public float m_findingMatchTimeElapsed;
    public int m_playerPoints;
    public GameObject? m_connectingScreen;
    public GameObject? m_homeScreen;
    public GameObject? m_modeScreen;
    public GameObject? m_modeScreenOffline;
    public GameObject? m_settingsNames;
    public GameObject? m_pointScreen;
    public GameObject? m_findingMatchScreen;
    public GameObject? m_loadingScreen;
    public TextLabel? m_findingMatchText;
    public TextLabel? m_matchMode;
    public TextLabel? m_nameField;
    public TextLabel? m_pointsAmount;
    /// The home screen's sound settings.
    public GameObject? m_soundScreen;
    /// The balance as the stake screen shows it.
    public TextLabel? m_stakeBalance;

    // One pending start at a time: a second arrival during the wait must not load the match twice.
    private RoutineHandle m_starting;
    private bool m_checkingBalance;

    private RoomsClient Rooms => Engine.Rooms;
    // Events of the legacy lobby's rooms are not ours.
    private bool OurLobby => Rooms.GameVersion == RoomsConnection.GameVersion;
    // Private rooms (never listed) are PrivateMatch's.
    private bool InOurRoom => Rooms.InRoom && OurLobby && Rooms.CurrentRoom!.IsVisible;

    protected override void OnCreate()
    {
        Rooms.AddCallbackTarget(this);
        // Before any start: a sign-in that answers at once (its account name wins) comes later.
        if (Engine.Settings.HasKey(NameHandler.UsernameKey)) Rooms.NickName = Engine.Settings.GetString(NameHandler.UsernameKey);
    }

    protected override void OnDestroyed() => Rooms.RemoveCallbackTarget(this);

    protected override void OnStart()
    {
        Rooms.AutomaticallySyncScene = true;
        // Back on the menu means out of any match: nobody waits for this player in a room.
        if (Rooms.InRoom) Rooms.LeaveRoom();
        if (m_nameField != null) m_nameField.text = "Welcome, " + Rooms.NickName + "!";
    }

    public void ConnectOnline()
    {
        if (Rooms.IsConnected && OurLobby)
        {
            m_homeScreen?.SetActive(false);
            m_modeScreen?.SetActive(true);
            return;
        }
        ScreenFade.FadeIn(m_connectingScreen);
        m_homeScreen?.SetActive(false);
        StartRoutine(RoomsConnection.Open(Engine, RoomsConnection.GameVersion));
    }

    public void OnConnectedToServer()
    {
        if (!OurLobby || !Shown(m_connectingScreen)) return;
        ScreenFade.FadeOut(m_connectingScreen);
        m_modeScreen?.SetActive(true);
    }

    public void SelectMode(int playerMode)
    {
        m_requiredPlayersToStart = (byte)playerMode;
        m_modeScreen?.SetActive(false);
        m_pointScreen?.SetActive(true);
        ShowBalance();
    }

    public void StartMatchmaking(int points)
    {
        // A second press while the balance is read, or once in a room, would start a second search.
        if (m_checkingBalance || Rooms.InRoom) return;
        if (QuibraHandler.m_instance is not { } wallet)
        {
            Engine.Log.Error("There is no wallet client in this scene.");
            return;
        }
        m_checkingBalance = true;
        StartRoutine(wallet.GetPoints(results =>
        {
            m_checkingBalance = false;
            if (results.success) SetPoints(results.points);
            if (results.points < points)
            {
                AnnouncementHandler.Announce("Insufficient points", MessageSeconds, Red);
                Engine.Services.Find<App.OnlineRun>()?.Fail($"a stake of {points} points needs more than the balance of {results.points}");
                return;
            }
            if (!Rooms.IsConnected || !Shown(m_pointScreen)) return;
            m_selectedPoints = points;
            // One step on the service, so that players pressing at the same moment meet.
            Rooms.JoinOrCreateRoom(new Dictionary<string, object> { [RoomProperties.Stake] = points }, m_requiredPlayersToStart, new RoomOptions
            {
                MaxPlayers = m_requiredPlayersToStart,
                Properties = new Dictionary<string, object> { [RoomProperties.Stake] = points },
                LobbyProperties = [RoomProperties.Stake],
            });
        }));
    }

    public void OnJoinRandomFailed(string code, string message)
    {
        if (!OurLobby || !Shown(m_pointScreen)) return;
        // The search creates a room when nothing matches, so this is always a refusal.
        Engine.Log.Warning($"Join random refused: {code}: {message}");
        Engine.Services.Find<App.OnlineRun>()?.Fail($"the search was refused: {code}: {message}");
        AnnouncementHandler.Announce(Refusal(code, "Could not look for a match. Please try again."), MessageSeconds, Red);
    }

    public void OnCreateRoomFailed(string code, string message)
    {
        if (!OurLobby || !Shown(m_pointScreen)) return;
        Engine.Log.Warning($"Create room refused: {code}: {message}");
        Engine.Services.Find<App.OnlineRun>()?.Fail($"the search was refused: {code}: {message}");
        AnnouncementHandler.Announce(Refusal(code, "Could not open a match. Please try again."), MessageSeconds, Red);
    }

    /// The refusals a player can act on are named; "try again" would not help with these.
    private static string Refusal(string code, string otherwise) => code switch
    {
        "AlreadySeated" => "This account is already in a match with a stake, in another window or on another machine. Finish or leave it first.",
        "SignInRequired" => "Matches with a stake need a signed-in account. Sign out and sign in again.",
        _ => otherwise,
    };

    public void OnJoinedRoom()
    {
        if (!InOurRoom) return;
        m_pointScreen?.SetActive(false);
        m_findingMatchScreen?.SetActive(true);
        if (m_matchMode != null)
            m_matchMode.text = DiceRace.UI.PointsText.Mode(m_requiredPlayersToStart, m_selectedPoints);
        m_findingMatchTimeElapsed = 0;
        FoundMatch();
    }

    public void OnPlayerEnteredRoom(RoomPlayer player)
    {
        if (InOurRoom) FoundMatch();
    }

    public void OnPlayerLeftRoom(RoomPlayer player)
    {
        if (!InOurRoom) return;
        // The room is short again: the start waits for the next full room.
        StopStart();
        m_loadingScreen?.SetActive(false);
        m_findingMatchScreen?.SetActive(true);
    }

    public void CancelMatchmaking()
    {
        StopStart();
        if (Rooms.InRoom) Rooms.LeaveRoom();
        m_findingMatchScreen?.SetActive(false);
        m_loadingScreen?.SetActive(false);
        m_modeScreen?.SetActive(true);
    }

    /// The service would not start this room's match (someone left at that moment, or the match
    /// record could not be opened): out of the room, so that a new search can find a full one.
    public void OnRefused(string operation, string code, string message)
    {
        if (operation != RoomsMethods.LoadScene || code is not (RoomsErrorCodes.Forbidden or RoomsErrorCodes.MatchUnavailable) || !InOurRoom) return;
        AnnouncementHandler.Announce("The match could not start. Please try again.", MessageSeconds, Red);
        CancelMatchmaking();
    }

    public void OnDisconnected(DisconnectCause cause)
    {
        StopStart();
        m_checkingBalance = false;
        var wasConnecting = Shown(m_connectingScreen);
        var online = new[] { m_connectingScreen, m_modeScreen, m_pointScreen, m_findingMatchScreen, m_loadingScreen };
        if (!online.Any(Shown)) return;
        foreach (var screen in online) screen?.SetActive(false);
        if (wasConnecting && cause == DisconnectCause.ConnectFailed)
        {
            AnnouncementHandler.Announce("The game server could not be reached.", MessageSeconds, Red);
            Unavailable();
            return;
        }
        AnnouncementHandler.Announce("The connection to the game server was lost.", MessageSeconds, Red);
        m_homeScreen?.SetActive(true);
    }

    /// Stores the balance and shows it as plain digits.
    public void SetPoints(int points)
    {
        m_playerPoints = points;
        // In the same number format as the stakes and the pot beside it.
        if (m_pointsAmount != null) m_pointsAmount.text = DiceRace.UI.PointsText.Of(points);
        ShowBalance();
    }

    public void Unavailable()
    {
        m_modeScreenOffline?.SetActive(true);
        m_homeScreen?.SetActive(false);
    }

    public void SettingsNames()
    {
        m_settingsNames?.SetActive(true);
        m_homeScreen?.SetActive(false);
    }

    private void FoundMatch()
    {
        if (Rooms.CurrentRoom is not { } room || room.PlayerCount != m_requiredPlayersToStart) return;
        if (!m_starting.IsDone) return;
        m_findingMatchScreen?.SetActive(false);
        ScreenFade.FadeIn(m_loadingScreen);
        m_starting = StartRoutine(StartWhenStillFull());
    }

    private IEnumerator StartWhenStillFull()
    {
        yield return new WaitForSeconds(StartDelay);
        m_starting = default;
        // Someone may have left (and another come) during the wait: start only a full room, once.
        if (!InOurRoom || Rooms.CurrentRoom!.PlayerCount != m_requiredPlayersToStart || !Rooms.IsMasterClient) yield break;
        // The service closes the room and seats the players present as it loads the match for everyone.
        Rooms.LoadLevel(SceneCatalog.Game);
    }

    private void StopStart()
    {
        StopRoutine(m_starting);
        m_starting = default;
    }

    protected override void OnUpdate()
    {
        if (!InOurRoom || Rooms.CurrentRoom!.PlayerCount >= m_requiredPlayersToStart) return;
        m_findingMatchTimeElapsed += Time.DeltaTime;
        if (m_findingMatchText != null) m_findingMatchText.text = TimerText(m_findingMatchTimeElapsed);
    }

    /// "Finding Match (m:ss)" for the seconds spent waiting.
    public static string TimerText(float elapsed)
    {
        var minutes = Math.Floor(elapsed / 60f).ToString("0", CultureInfo.InvariantCulture);
        var seconds = Math.Floor(elapsed % 60f).ToString("00", CultureInfo.InvariantCulture);
        return "Finding Match (" + minutes + ":" + seconds + ")";
    }

    private void ShowBalance()
    {
        if (m_stakeBalance != null) m_stakeBalance.text = "Your points: " + DiceRace.UI.PointsText.Of(m_playerPoints);
    }

    private static bool Shown(GameObject? screen) => screen != null && screen.activeSelf;
}
