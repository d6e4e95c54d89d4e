/*
 * Defines the requests a client can make of the rooms hub, with RoomsMethods giving each method's
 * name as a constant for calls made by name. The returned tasks carry no result, so a caller
 * learns the outcome from the events of IRoomsClient. Reference-type arguments are nullable, which
 * makes a missing value something an implementation has to handle.
 */
using System.Text.Json;

namespace DiceRace.Protocol;

/// The hub's methods (client to server). None returns a value: each answers with events of
/// IRoomsClient, so a client may invoke or send them alike.
public interface IRoomsHub
{
    Task Connect(string? gameVersion, string? nickname);
    Task SetNickname(string? nickname);
    Task JoinRandomRoom(JoinRandomRoomRequest? request);
    Task CreateRoom(CreateRoomRequest? request);
    Task JoinOrCreateRoom(JoinOrCreateRoomRequest? request);
    Task CreatePrivateRoom(CreatePrivateRoomRequest? request);
    /// <summary>
    /// Takes the code itself and not a request object; the room it names comes from
    /// CreatePrivateRoom, where the server picks the code.
    /// </summary>
    Task JoinPrivateRoom(string? code);
    Task SendChat(int message);
    Task FillWithComputers(string? level);
    Task Rematch();
    Task LeaveRoom();
    Task SetPlayerProperties(Dictionary<string, JsonElement>? properties);
    Task SetRoomProperties(Dictionary<string, JsonElement>? properties);
    Task SetRoomOpen(bool isOpen);
    Task LoadScene(string? sceneName);
    /// <summary>
    /// The target is one of the RemoteCallTargets strings, and args stays raw JSON, so the hub's
    /// signature does not depend on the parameters of the called method.
    /// </summary>
    Task RemoteCall(int viewId, string? method, string? target, JsonElement args);
    Task Rejoin(string? roomName);
    Task FindHeldSeat();
    Task ListMatches();
    Task Watch(string? roomName);
}

/// The hub's method names, as a client invokes them and as Error events name the refused operation.
public static class RoomsMethods
{
    /// <summary>
    /// Unlike RoomsEvents, this class has no list built by reflection: a method added to the hub is
    /// missing here until its constant is written.
    /// </summary>
    public const string Connect = nameof(IRoomsHub.Connect);
    public const string SetNickname = nameof(IRoomsHub.SetNickname);
    public const string JoinRandomRoom = nameof(IRoomsHub.JoinRandomRoom);
    public const string CreateRoom = nameof(IRoomsHub.CreateRoom);
    public const string JoinOrCreateRoom = nameof(IRoomsHub.JoinOrCreateRoom);
    public const string CreatePrivateRoom = nameof(IRoomsHub.CreatePrivateRoom);
    public const string JoinPrivateRoom = nameof(IRoomsHub.JoinPrivateRoom);
    public const string SendChat = nameof(IRoomsHub.SendChat);
    public const string FillWithComputers = nameof(IRoomsHub.FillWithComputers);
    public const string Rematch = nameof(IRoomsHub.Rematch);
    public const string LeaveRoom = nameof(IRoomsHub.LeaveRoom);
    public const string SetPlayerProperties = nameof(IRoomsHub.SetPlayerProperties);
    public const string SetRoomProperties = nameof(IRoomsHub.SetRoomProperties);
    public const string SetRoomOpen = nameof(IRoomsHub.SetRoomOpen);
    public const string LoadScene = nameof(IRoomsHub.LoadScene);
    public const string RemoteCall = nameof(IRoomsHub.RemoteCall);
    public const string Rejoin = nameof(IRoomsHub.Rejoin);
    public const string FindHeldSeat = nameof(IRoomsHub.FindHeldSeat);
    public const string ListMatches = nameof(IRoomsHub.ListMatches);
    public const string Watch = nameof(IRoomsHub.Watch);
}
