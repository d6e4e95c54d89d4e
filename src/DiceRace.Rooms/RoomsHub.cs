using System.Text.Json;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;

namespace DiceRace.Rooms;

/// The rooms hub, typed by the wire contract on both sides. Every method answers through events (docs/rooms-protocol.md); none returns a
/// value or throws for a refusal, so a client may call them with invoke or with send alike.
public sealed class RoomsHub(RoomsService service, AddressBudgets addresses, TimeProvider time, ILogger<RoomsHub> log) : Hub<IRoomsClient>, IRoomsHub
{
    private const string ConnectionKey = "DiceRace.Rooms.Connection";

    internal static ClientConnection? Of(HubCallerContext context) =>
        context.Items.TryGetValue(ConnectionKey, out var c) ? c as ClientConnection : null;

    private ClientConnection Me => Of(Context) ?? throw new InvalidOperationException("Connection state missing.");

    public override Task OnConnectedAsync()
    {
        var address = Context.GetHttpContext()?.Connection.RemoteIpAddress is { } remote ? NetworkKey.Of(remote) : null;
        var c = new ClientConnection(Context.ConnectionId, HubTransport.Of(Context), service.Options, time, log, address is null ? null : addresses.Acquire(address))
        {
            Address = address,
        };
        Context.Items[ConnectionKey] = c;
        // The host's authentication read the bearer token of the upgrade request.
        c.Account = Referee.RoomAccount.Of(Context.User);
        service.Attach(c);
        return Task.CompletedTask;
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        if (Of(Context) is { } c)
        {
            service.Detach(c);
            if (c.Address is { } address) addresses.Release(address);
        }
        return Task.CompletedTask;
    }

    public void Connect(string? gameVersion, string? nickname) => service.Connect(Me, gameVersion, nickname);

    public void SetNickname(string? nickname) => service.SetNickname(Me, nickname);

    public void JoinRandomRoom(JoinRandomRoomRequest? request) => service.JoinRandomRoom(Me, request);

    public void CreateRoom(CreateRoomRequest? request) => service.CreateRoom(Me, request);

    public void JoinOrCreateRoom(JoinOrCreateRoomRequest? request) => service.JoinOrCreateRoom(Me, request);

    public void CreatePrivateRoom(CreatePrivateRoomRequest? request) => service.CreatePrivateRoom(Me, request);

    public void JoinPrivateRoom(string? code) => service.JoinPrivateRoom(Me, code);

    public void SendChat(int message) => service.SendChat(Me, message);

    public void FillWithComputers(string? level) => service.FillWithComputers(Me, level);

    public void Rematch() => service.Rematch(Me);

    public void Rejoin(string? roomName) => service.Rejoin(Me, roomName);

    public void FindHeldSeat() => service.FindHeldSeat(Me);

    public void ListMatches() => service.ListMatches(Me);

    public void Watch(string? roomName) => service.Watch(Me, roomName);

    public void LeaveRoom() => service.LeaveRoom(Me);

    public void SetPlayerProperties(Dictionary<string, JsonElement>? properties) => service.SetPlayerProperties(Me, properties);

    public void SetRoomProperties(Dictionary<string, JsonElement>? properties) => service.SetRoomProperties(Me, properties);

    public void SetRoomOpen(bool isOpen) => service.SetRoomOpen(Me, isOpen);

    public Task LoadScene(string? sceneName) => service.LoadSceneAsync(Me, sceneName);

    public void RemoteCall(int viewId, string? method, string? target, JsonElement args) =>
        service.RemoteCall(Me, viewId, method, target, args);
}

/// Spends one call of the caller's and its address's budgets per hub call; a call over budget is
/// refused with the Error event (code RateLimited) and not run, and a connection that stays over
/// budget is closed. A closing connection's calls are not run.
internal sealed class CallBudgetFilter(RoomsService service, TimeProvider time, ILogger<RoomsService> log) : IHubFilter
{
    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext context, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        if (RoomsHub.Of(context.Context) is not { } c) return await next(context);
        if (c.Closing) return null;
        if (c.TakeCall() is { } spent)
        {
            service.Metrics?.Refused(spent.Budget);
            if (c.OverBudget(context.HubMethodName, spent.Message)) service.ClosedOverBudget(c);
            return null;
        }
        // Every line logged while a room member's call runs names the room and its match.
        using var scope = c.Room is { } room ? log.BeginScope(RoomsService.ScopeOf(room)) : null;
        var started = time.GetTimestamp();
        try
        {
            return await next(context);
        }
        finally
        {
            service.Metrics?.CallTook(context.HubMethodName, time.GetElapsedTime(started));
        }
    }
}
