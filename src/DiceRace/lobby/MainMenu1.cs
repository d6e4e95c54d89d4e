using DiceRace.Engine;
using DiceRace.Engine.Network;
using DiceRace.Engine.UI;
using DiceRace.Scenes;

namespace DiceRace.Lobby;

/// The earlier online lobby: one find-opponent button, any open room of four, no stakes.
public class MainMenu1 : Behaviour, IConnectionCallbacks, IMatchmakingCallbacks, IInRoomCallbacks
{
    public const string GameVersion = "0.2";
    public const byte MaxPlayersPerRoom = 4;

    public GameObject? findOpponentPanel;
    public GameObject? waitingStatusPanel;
    public TextLabel? waitingStatusText;
    /// "Play with computer players": shown once the room has waited long enough for people.
    public GameObject? computerOffer;
    public bool isConnecting;
    private float waited;

    private RoomsClient Rooms => Engine.Rooms;
    // The current lobby's events are not ours.
    private bool OurLobby => Rooms.GameVersion == GameVersion;

    protected override void OnCreate()
    {
        Rooms.AddCallbackTarget(this);
        Rooms.AutomaticallySyncScene = true;
    }

    protected override void OnDestroyed() => Rooms.RemoveCallbackTarget(this);

    public void FindOpponent()
    {
        isConnecting = true;
        findOpponentPanel?.SetActive(false);
        waitingStatusPanel?.SetActive(true);
        SetStatus("Searching...");
        if (Rooms.IsConnected && OurLobby) Search();
        else StartRoutine(RoomsConnection.Open(Engine, GameVersion));
    }

    /// Leaves the legacy lobby: out of its room, and no search goes on behind the player's back.
    public void StopSearching()
    {
        isConnecting = false;
        if (Rooms.InRoom && OurLobby) Rooms.LeaveRoom();
        waitingStatusPanel?.SetActive(false);
        findOpponentPanel?.SetActive(true);
    }

    /// Fills the room's empty seats with the server's computer players; the master starts the full room as ever.
    public void PlayWithComputers()
    {
        computerOffer?.SetActive(false);
        if (Rooms.InRoom && OurLobby && Rooms.CurrentRoom!.PlayerCount < MaxPlayersPerRoom)
            Rooms.FillWithComputers(QuickMatchSettings.For(Engine).ComputerLevel);
    }

    protected override void OnUpdate()
    {
        var waiting = Rooms.InRoom && OurLobby && Rooms.CurrentRoom!.IsOpen && Rooms.CurrentRoom.PlayerCount < MaxPlayersPerRoom;
        waited = waiting ? waited + Time.DeltaTime : 0;
        var offer = waiting && waited >= QuickMatchSettings.For(Engine).ComputerOfferSeconds;
        if (computerOffer != null && computerOffer.activeSelf != offer) computerOffer.SetActive(offer);
    }

    public void OnConnectedToServer()
    {
        if (!OurLobby) return;
        Engine.Log.Info("Is connected to master");
        if (isConnecting) Search();
    }

    // Any open room, else a new one for four, in one step: players pressing at the same moment meet.
    private void Search() => Rooms.JoinOrCreateRoom(null, 0, new RoomOptions { MaxPlayers = MaxPlayersPerRoom });

    public void OnDisconnected(DisconnectCause cause)
    {
        // A search ends with the connection; a later connection must not join a room unasked.
        isConnecting = false;
        waitingStatusPanel?.SetActive(false);
        findOpponentPanel?.SetActive(true);
    }

    // The search creates a room when none is open, so a failure is a refusal: back to the button.
    public void OnJoinRandomFailed(string code, string message) => SearchRefused(code, message);

    public void OnCreateRoomFailed(string code, string message) => SearchRefused(code, message);

    private void SearchRefused(string code, string message)
    {
        if (!OurLobby || !isConnecting) return;
        Engine.Log.Warning($"The search for an opponent was refused: {code}: {message}");
        StopSearching();
    }

    public void OnJoinedRoom()
    {
        if (!OurLobby) return;
        isConnecting = false;
        Engine.Log.Info("Lojtari ka enter");
        if (Rooms.CurrentRoom!.PlayerCount == MaxPlayersPerRoom)
        {
            SetStatus("Opponent Found");
            Engine.Log.Info("Kan hi krejt lojtart");
        }
        else
        {
            SetStatus("Waiting For Opponent");
            Engine.Log.Info("Eshte tu prit me hi edhe 1 lojtar");
        }
    }

    public void OnPlayerEnteredRoom(RoomPlayer player)
    {
        if (!OurLobby || Rooms.CurrentRoom!.PlayerCount != MaxPlayersPerRoom) return;
        SetStatus("Opponent Found");
        // Only the master may close the room and load for it; the others follow the load.
        if (!Rooms.IsMasterClient) return;
        // The service closes the room to joining as it loads the board for everyone.
        Rooms.LoadLevel(SceneCatalog.LegacyBoard);
    }

    private void SetStatus(string status)
    {
        if (waitingStatusText != null) waitingStatusText.text = status;
    }
}
