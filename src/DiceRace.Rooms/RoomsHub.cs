/*
 * Takes clients' SignalR hub calls and routes them to the rooms service on this node or, through
 * the cluster, to the node that holds the caller's room. Connecting stores a ClientConnection in
 * the connection's Items, and later calls read the caller's state from there. In-room calls try
 * the other node first when the connection has a Remote, and run locally when that is not taken
 * up. Calls that look for or create a room go straight to the cluster. The filter wraps hub
 * methods: it spends budget before one runs and records its duration after.
 */
using System.Text.Json;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using DiceRace.Rooms.Cluster;

namespace DiceRace.Rooms;

/// The rooms hub, typed by the wire contract on both sides. Every method answers through events (docs/rooms-protocol.md); none returns a
/// value or throws for a refusal, so a client may call them with invoke or with send alike.
public sealed class RoomsHub(RoomsService service, RoomsCluster cluster, AddressBudgets addresses, TimeProvider time, ILogger<RoomsHub> log) : Hub<IRoomsClient>, IRoomsHub
{
    /// <summary>
    /// SignalR makes a new hub object for each call, so state that must outlive a call is kept in
    /// the connection's Items under this key, not in hub fields.
    /// </summary>
    private const string ConnectionKey = "DiceRace.Rooms.Connection";

    /// <summary>
    /// Null when nothing was stored; the disconnect handler and the budget filter accept that,
    /// while Me throws.
    /// </summary>
    internal static ClientConnection? Of(HubCallerContext context) =>
        context.Items.TryGetValue(ConnectionKey, out var c) ? c as ClientConnection : null;

    private ClientConnection Me => Of(Context) ?? throw new InvalidOperationException("Connection state missing.");

    /// <summary>
    /// The connection gets its address and account before Attach, so the service never receives a
    /// half-filled one.
    /// </summary>
    public override Task OnConnectedAsync()
    {
        // Without an HTTP context or a remote IP the address stays null: the connection then has
        // no shared address budget, and disconnecting releases none.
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

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        if (Of(Context) is { } c)
        {
            service.Detach(c);
            // Pairs with the Acquire in OnConnectedAsync, once per connection that recorded an
            // address.
            if (c.Address is { } address) addresses.Release(address);
            await cluster.DetachedAsync(c);
        }
    }

    public Task Connect(string? gameVersion, string? nickname)
    {
        service.Connect(Me, gameVersion, nickname);
        return Task.CompletedTask;
    }

    public async Task SetNickname(string? nickname)
    {
        var c = Me;
        // The nickname travels with the connection to the rooms it joins later, wherever they are.
        if (c.Remote is not null && await cluster.ForwardAsync(c, RoomsMethods.SetNickname, nickname))
        {
            // RenameForwarded checks the length again and keeps the name only if it passes, with
            // null stored as empty. It sends no event from here.
            service.RenameForwarded(c, nickname);
            return;
        }
        service.SetNickname(c, nickname);
    }

    public Task JoinRandomRoom(JoinRandomRoomRequest? request) => cluster.JoinRandomAsync(Me, request);

    public Task CreateRoom(CreateRoomRequest? request) => cluster.CreateAsync(Me, request);

    public Task JoinOrCreateRoom(JoinOrCreateRoomRequest? request) => cluster.JoinOrCreateAsync(Me, request);

    public Task CreatePrivateRoom(CreatePrivateRoomRequest? request) => cluster.CreatePrivateAsync(Me, request);

    /// <summary>
    /// A private room's code is its name within the lobby, so it is looked up by name, as Watch
    /// does.
    /// </summary>
    public Task JoinPrivateRoom(string? code) => cluster.ByNameAsync(Me, RoomsMethods.JoinPrivateRoom, code);

    public async Task SendChat(int message)
    {
        var c = Me;
        // CallForwarded on the room's node answers false when this connection's proxy sits in no
        // room there; a false here lets the local service handle the call.
        if (c.Remote is not null && await cluster.ForwardAsync(c, RoomsMethods.SendChat, message)) return;
        service.SendChat(c, message);
    }

    public async Task FillWithComputers(string? level)
    {
        var c = Me;
        if (c.Remote is not null && await cluster.ForwardAsync(c, RoomsMethods.FillWithComputers, level)) return;
        service.FillWithComputers(c, level);
    }

    public async Task Rematch()
    {
        var c = Me;
        if (c.Remote is not null && await cluster.ForwardAsync(c, RoomsMethods.Rematch)) return;
        service.Rematch(c);
    }

    /// <summary>
    /// Held seats are keyed by account id, so the search goes by account and the room name is only
    /// passed along.
    /// </summary>
    public Task Rejoin(string? roomName) => cluster.ByAccountAsync(Me, RoomsMethods.Rejoin, roomName);

    public Task FindHeldSeat() => cluster.ByAccountAsync(Me, RoomsMethods.FindHeldSeat, null);

    public Task ListMatches() => cluster.ListMatchesAsync(Me);

    public Task Watch(string? roomName) => cluster.ByNameAsync(Me, RoomsMethods.Watch, roomName);

    public async Task LeaveRoom()
    {
        var c = Me;
        // A forwarded leave does not clear Remote here; Deliver does that when the LeftRoom event
        // arrives from that same node.
        if (c.Remote is not null && await cluster.ForwardAsync(c, RoomsMethods.LeaveRoom)) return;
        service.LeaveRoom(c);
    }

    public async Task SetPlayerProperties(Dictionary<string, JsonElement>? properties)
    {
        var c = Me;
        if (c.Remote is not null && await cluster.ForwardAsync(c, RoomsMethods.SetPlayerProperties, properties)) return;
        service.SetPlayerProperties(c, properties);
    }

    public async Task SetRoomProperties(Dictionary<string, JsonElement>? properties)
    {
        var c = Me;
        if (c.Remote is not null && await cluster.ForwardAsync(c, RoomsMethods.SetRoomProperties, properties)) return;
        service.SetRoomProperties(c, properties);
    }

    public async Task SetRoomOpen(bool isOpen)
    {
        var c = Me;
        if (c.Remote is not null && await cluster.ForwardAsync(c, RoomsMethods.SetRoomOpen, isOpen)) return;
        service.SetRoomOpen(c, isOpen);
    }

    public async Task LoadScene(string? sceneName)
    {
        var c = Me;
        if (c.Remote is not null && await cluster.ForwardAsync(c, RoomsMethods.LoadScene, sceneName)) return;
        await service.LoadSceneAsync(c, sceneName);
    }

    public async Task RemoteCall(int viewId, string? method, string? target, JsonElement args)
    {
        var c = Me;
        // The order of these arguments is a contract: CallForwarded reads them by position, viewId
        // at 0, method at 1, target at 2 and args at 3.
        if (c.Remote is not null && await cluster.ForwardAsync(c, RoomsMethods.RemoteCall, viewId, method, target, args)) return;
        service.RemoteCall(c, viewId, method, target, args);
    }
}

/// Spends one call of the caller's and its address's budgets per hub call; a call over budget is
/// refused with the Error event (code RateLimited) and not run, and a connection that stays over
/// budget is closed. A closing connection's calls are not run.
internal sealed class CallBudgetFilter(RoomsService service, TimeProvider time, ILogger<RoomsService> log) : IHubFilter
{
    /// <summary>
    /// Only method calls pass through here; connecting and disconnecting spend no budget. Returning
    /// null ends a call without running it, which suits hub methods that return no value.
    /// </summary>
    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext context, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        if (RoomsHub.Of(context.Context) is not { } c) return await next(context);
        if (c.Closing) return null;
        // Null means the call was within budget. By default a connection has a burst of 80 calls
        // refilled at 40 a second, and its address 320 at 160.
        if (c.TakeCall() is { } spent)
        {
            service.Metrics?.Refused(spent.Budget);
            if (c.OverBudget(context.HubMethodName, spent.Message)) service.ClosedOverBudget(c);
            return null;
        }
        // Every line logged while a room member's call runs names the room and its match.
        using var scope = c.Room is { } room ? log.BeginScope(RoomsService.ScopeOf(room)) : null;
        // Timing starts after the budget check, so refused calls do not pull the durations down,
        // while the finally below still records calls that throw.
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
