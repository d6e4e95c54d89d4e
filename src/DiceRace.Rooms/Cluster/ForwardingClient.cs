using Microsoft.Extensions.Logging;

namespace DiceRace.Rooms.Cluster;

/// The client side of a proxy connection: the events its room writes are gathered and sent to the
/// connection's own node in batches, one batch at a time, so they arrive in the order written.
internal sealed class ForwardingClient(string connection, NodeRef home, Func<NodeRef?> self, ILogger log) : IRoomsClient, IBatchedClient
{
    private List<Forwarded> _pending = new();

    private Task Add<T>(string name, T payload)
    {
        _pending.Add(new Forwarded(name, Wire.Of(payload)));
        return Task.CompletedTask;
    }

    /// Sends what was written since the last flush; called by the connection's one writer.
    public async Task FlushAsync()
    {
        if (_pending.Count == 0 || self() is not { } from) return;
        var batch = _pending.ToArray();
        _pending = new();
        try
        {
            await home.Endpoint.Deliver(connection, from, batch).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Its node is gone or unreachable; the node watch detaches the connection.
            log.LogWarning(e, "Events for connection {Connection} on node {Node} were not delivered", connection, home.Name);
        }
    }

    public Task Connected(ConnectedEvent e) => Add(nameof(Connected), e);
    public Task JoinedRoom(JoinedRoomEvent e) => Add(nameof(JoinedRoom), e);
    public Task JoinRandomFailed(FailureEvent e) => Add(nameof(JoinRandomFailed), e);
    public Task CreateRoomFailed(FailureEvent e) => Add(nameof(CreateRoomFailed), e);
    public Task JoinPrivateFailed(FailureEvent e) => Add(nameof(JoinPrivateFailed), e);
    public Task RematchFailed(FailureEvent e) => Add(nameof(RematchFailed), e);
    public Task Chat(ChatEvent e) => Add(nameof(Chat), e);
    public Task LeftRoom(LeftRoomEvent e) => Add(nameof(LeftRoom), e);
    public Task PlayerEntered(PlayerInfo e) => Add(nameof(PlayerEntered), e);
    public Task PlayerLeft(PlayerInfo e) => Add(nameof(PlayerLeft), e);
    public Task MasterSwitched(MasterSwitchedEvent e) => Add(nameof(MasterSwitched), e);
    public Task NicknameChanged(NicknameChangedEvent e) => Add(nameof(NicknameChanged), e);
    public Task PlayerPropertiesChanged(PlayerPropertiesChangedEvent e) => Add(nameof(PlayerPropertiesChanged), e);
    public Task RoomPropertiesChanged(RoomPropertiesChangedEvent e) => Add(nameof(RoomPropertiesChanged), e);
    public Task RoomOpenChanged(RoomOpenChangedEvent e) => Add(nameof(RoomOpenChanged), e);
    public Task LoadScene(LoadSceneEvent e) => Add(nameof(LoadScene), e);
    public Task RemoteCall(RemoteCallEvent e) => Add(nameof(RemoteCall), e);
    public Task Disconnected(DisconnectedEvent e) => Add(nameof(Disconnected), e);
    public Task Error(ErrorEvent e) => Add(nameof(Error), e);
    public Task DiceCommitted(DiceCommittedEvent e) => Add(nameof(DiceCommitted), e);
    public Task DiceRevealed(DiceRevealedEvent e) => Add(nameof(DiceRevealed), e);
    public Task PlayerHeld(HeldInfo e) => Add(nameof(PlayerHeld), e);
    public Task PlayerReturned(PlayerReturnedEvent e) => Add(nameof(PlayerReturned), e);
    public Task RejoinFailed(FailureEvent e) => Add(nameof(RejoinFailed), e);
    public Task HeldSeat(HeldSeatEvent e) => Add(nameof(HeldSeat), e);
    public Task MatchList(MatchListEvent e) => Add(nameof(MatchList), e);
    public Task WatchFailed(FailureEvent e) => Add(nameof(WatchFailed), e);
}

/// A client whose writes are gathered and sent on a flush.
internal interface IBatchedClient
{
    Task FlushAsync();
}
