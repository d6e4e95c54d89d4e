using System.Text.Json;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;

namespace DiceRace.Rooms;

/// The /rooms hub. Every method answers through events (docs/rooms-protocol.md); none returns a
/// value or throws for a refusal, so a client may call them with invoke or with send alike.
public sealed class RoomsHub(RoomsService service, TimeProvider time, ILogger<RoomsHub> log) : Hub
{
    private const string ConnectionKey = "DiceRace.Rooms.Connection";

    internal static ClientConnection? Of(HubCallerContext context) =>
        context.Items.TryGetValue(ConnectionKey, out var c) ? c as ClientConnection : null;

    private ClientConnection Me => Of(Context) ?? throw new InvalidOperationException("Connection state missing.");

    public override async Task OnConnectedAsync()
    {
        var c = new ClientConnection(Context, Clients.Caller, service.Options, time, log);
        Context.Items[ConnectionKey] = c;
        c.Account = await service.AuthenticateAsync(Referee.Stakes.TokenOf(Context.GetHttpContext()));
        service.Attach(c);
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        if (Of(Context) is { } c) service.Detach(c);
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

    public void Rematch() => service.Rematch(Me);

    public void LeaveRoom() => service.LeaveRoom(Me);

    public void SetPlayerProperties(Dictionary<string, JsonElement>? properties) => service.SetPlayerProperties(Me, properties);

    public void SetRoomProperties(Dictionary<string, JsonElement>? properties) => service.SetRoomProperties(Me, properties);

    public void SetRoomOpen(bool isOpen) => service.SetRoomOpen(Me, isOpen);

    public Task LoadScene(string? sceneName) => service.LoadSceneAsync(Me, sceneName);

    public void RemoteCall(int viewId, string? method, string? target, JsonElement args) =>
        service.RemoteCall(Me, viewId, method, target, args);
}

/// Spends one token of the caller's bucket per hub call; a call without a token is refused with
/// the Error event (code RateLimited) and not run.
internal sealed class CallBudgetFilter : IHubFilter
{
    public ValueTask<object?> InvokeMethodAsync(HubInvocationContext context, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        if (RoomsHub.Of(context.Context) is { } c && !c.TryTakeCallToken())
        {
            c.SendError(RoomsErrorCodes.RateLimited,
                $"Too many calls: this connection may make {c.RatePerSecond:0.##} calls per second (bursts of {c.Burst}).",
                context.HubMethodName);
            return ValueTask.FromResult<object?>(null);
        }
        return next(context);
    }
}
