namespace DiceRace.Engine.Network;

/// Why the connection to the rooms service ended.
public enum DisconnectCause
{
    /// The game called Disconnect (or the engine was disposed).
    ClientDisconnect,
    /// The service could not be reached or refused the connection.
    ConnectFailed,
    /// Nothing was heard from the service for too long.
    ServerTimeout,
    /// The link broke (network error, the service went away without a word).
    TransportFailure,
    /// The service said it is shutting down.
    ServerShutdown,
    /// The service dropped this client for not keeping up with its messages.
    SlowConsumer,
}

/// Connection events. Every method has an empty default: implement only what you need.
public interface IConnectionCallbacks
{
    void OnConnectedToServer() { }
    void OnDisconnected(DisconnectCause cause) { }
    /// The service refused an operation or took this client out of its room; the code is the
    /// protocol's, the message its words for a person.
    void OnRefused(string operation, string code, string message) { }
}

/// Outcomes of finding, creating and leaving rooms.
public interface IMatchmakingCallbacks
{
    void OnJoinedRoom() { }
    void OnJoinRandomFailed(string code, string message) { }
    void OnCreateRoomFailed(string code, string message) { }
    /// A private room's code was wrong, expired, or its room full or started.
    void OnJoinPrivateFailed(string code, string message) { }
    /// The rematch was refused (its time is up, or its players have left); the client is still in its room.
    void OnRematchFailed(string code, string message) { }
    void OnLeftRoom() { }
}

/// What happens inside the room the local player is in.
public interface IInRoomCallbacks
{
    void OnPlayerEnteredRoom(RoomPlayer player) { }
    /// <paramref name="player"/> carries the properties the player had when leaving.
    void OnPlayerLeftRoom(RoomPlayer player) { }
    void OnMasterClientSwitched(RoomPlayer newMaster) { }
    /// <paramref name="changed"/> holds what was sent; a null value means the key was removed.
    void OnPlayerPropertiesUpdate(RoomPlayer player, IReadOnlyDictionary<string, object?> changed) { }
    void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) { }
    /// A quick-chat message (its index in the fixed list) from a player of the room, this one too.
    void OnChat(RoomPlayer sender, int message) { }
}

/// A seat held by the service after a drop: this client's own, or another player's.
public interface ISeatHoldCallbacks
{
    /// Another seated player's connection dropped; the service holds the seat this long.
    void OnPlayerHeld(RoomPlayer player, double seconds) { }
    /// That player took the seat back.
    void OnPlayerReturned(RoomPlayer player) { }
    /// This client lost the service mid-match and is trying to get its seat back for this long.
    void OnReconnecting(double seconds) { }
    /// The seat could not be taken back (the hold ran out, the match ended): the code and the
    /// service's words for the player. The client is in no room now.
    void OnRejoinFailed(string code, string message) { }
    /// The answer to FindHeldSeat: the seat held for this account, or null (then why, if known).
    void OnHeldSeat(HeldSeat? seat, string? message) { }
}

/// Spectating: the matches one may watch, and a refused watch.
public interface IWatchCallbacks
{
    void OnMatchList(IReadOnlyList<Protocol.MatchListing> matches) { }
    void OnWatchFailed(string code, string message) { }
}
