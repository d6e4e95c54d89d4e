/*
 * Defines the messages a server pushes to room clients, one interface method per event with a
 * single payload record as its argument. RoomsEvents repeats the method names as string constants,
 * for code that subscribes by name and not through the interface. Its constants follow the
 * interface through nameof, while its full list is read from the interface by reflection. A new
 * event therefore enters the list by itself, but needs its constant added by hand.
 */
namespace DiceRace.Protocol;

/// The events the hub sends (server to client); an event's name is its method's name here.
public interface IRoomsClient
{
    Task Connected(ConnectedEvent e);
    Task JoinedRoom(JoinedRoomEvent e);
    /// <summary>
    /// The failure events share one payload, so a client tells which request failed by the event's
    /// name and why by the payload's Code.
    /// </summary>
    Task JoinRandomFailed(FailureEvent e);
    Task CreateRoomFailed(FailureEvent e);
    Task JoinPrivateFailed(FailureEvent e);
    Task RematchFailed(FailureEvent e);
    /// <summary>
    /// The message is a number, not text, as it is in the hub's SendChat.
    /// </summary>
    Task Chat(ChatEvent e);
    Task LeftRoom(LeftRoomEvent e);
    Task PlayerEntered(PlayerInfo e);
    Task PlayerLeft(PlayerInfo e);
    Task MasterSwitched(MasterSwitchedEvent e);
    Task NicknameChanged(NicknameChangedEvent e);
    Task PlayerPropertiesChanged(PlayerPropertiesChangedEvent e);
    Task RoomPropertiesChanged(RoomPropertiesChangedEvent e);
    Task RoomOpenChanged(RoomOpenChangedEvent e);
    Task LoadScene(LoadSceneEvent e);
    Task RemoteCall(RemoteCallEvent e);
    Task Disconnected(DisconnectedEvent e);
    Task Error(ErrorEvent e);
    Task DiceCommitted(DiceCommittedEvent e);
    Task DiceRevealed(DiceRevealedEvent e);
    /// <summary>
    /// Carries the same record as the Held list of a match log, so a late client and one already
    /// present learn of a held seat in the same form.
    /// </summary>
    Task PlayerHeld(HeldInfo e);
    Task PlayerReturned(PlayerReturnedEvent e);
    Task RejoinFailed(FailureEvent e);
    Task HeldSeat(HeldSeatEvent e);
    Task MatchList(MatchListEvent e);
    Task WatchFailed(FailureEvent e);
}

/// The event names, for clients that subscribe by name.
public static class RoomsEvents
{
    /// <summary>
    /// Being nameof constants, these are fixed at compile time: renaming an interface method
    /// changes the name on the wire, so client and server must be built from the same names.
    /// </summary>
    public const string Connected = nameof(IRoomsClient.Connected);
    public const string JoinedRoom = nameof(IRoomsClient.JoinedRoom);
    public const string JoinRandomFailed = nameof(IRoomsClient.JoinRandomFailed);
    public const string CreateRoomFailed = nameof(IRoomsClient.CreateRoomFailed);
    public const string JoinPrivateFailed = nameof(IRoomsClient.JoinPrivateFailed);
    public const string RematchFailed = nameof(IRoomsClient.RematchFailed);
    public const string Chat = nameof(IRoomsClient.Chat);
    public const string LeftRoom = nameof(IRoomsClient.LeftRoom);
    public const string PlayerEntered = nameof(IRoomsClient.PlayerEntered);
    public const string PlayerLeft = nameof(IRoomsClient.PlayerLeft);
    public const string MasterSwitched = nameof(IRoomsClient.MasterSwitched);
    public const string NicknameChanged = nameof(IRoomsClient.NicknameChanged);
    public const string PlayerPropertiesChanged = nameof(IRoomsClient.PlayerPropertiesChanged);
    public const string RoomPropertiesChanged = nameof(IRoomsClient.RoomPropertiesChanged);
    public const string RoomOpenChanged = nameof(IRoomsClient.RoomOpenChanged);
    public const string LoadScene = nameof(IRoomsClient.LoadScene);
    public const string RemoteCall = nameof(IRoomsClient.RemoteCall);
    public const string Disconnected = nameof(IRoomsClient.Disconnected);
    public const string Error = nameof(IRoomsClient.Error);
    public const string DiceCommitted = nameof(IRoomsClient.DiceCommitted);
    public const string DiceRevealed = nameof(IRoomsClient.DiceRevealed);
    public const string PlayerHeld = nameof(IRoomsClient.PlayerHeld);
    public const string PlayerReturned = nameof(IRoomsClient.PlayerReturned);
    public const string RejoinFailed = nameof(IRoomsClient.RejoinFailed);
    public const string HeldSeat = nameof(IRoomsClient.HeldSeat);
    public const string MatchList = nameof(IRoomsClient.MatchList);
    public const string WatchFailed = nameof(IRoomsClient.WatchFailed);

    /// Every event the hub sends: what a client subscribes to.
    public static IReadOnlyList<string> All { get; } = typeof(IRoomsClient).GetMethods().Select(m => m.Name).ToArray();
}
