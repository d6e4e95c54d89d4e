using Orleans.Concurrency;
using Orleans.Runtime;

namespace DiceRace.Rooms.Cluster;

// What nodes say to each other. Payloads of the wire protocol (requests, events, listings) travel as
// their JSON, as a client would send or receive them, so the contract has one form.

/// One node's endpoint as the others hold it: the reference to its RoomsNode, its silo, its name.
[GenerateSerializer, Immutable]
public sealed record NodeRef([property: Id(0)] IRoomsNode Endpoint, [property: Id(1)] SiloAddress Silo, [property: Id(2)] string Name);

/// A connection as another node needs it to seat it: who it is and where it lives.
[GenerateSerializer, Immutable]
public sealed record Session(
    [property: Id(0)] string Connection,
    [property: Id(1)] NodeRef Home,
    [property: Id(2)] string Lobby,
    [property: Id(3)] string Nickname,
    [property: Id(4)] long? Account,
    [property: Id(5)] string AccountName,
    [property: Id(6)] string TokenId,
    [property: Id(7)] DateTimeOffset ExpiresAt);

/// One event for a connection held by another node: its name and its payload's JSON.
[GenerateSerializer, Immutable]
public sealed record Forwarded([property: Id(0)] string Name, [property: Id(1)] byte[] Payload);

/// A room's answer to a seat or a create: seated (or created), refused with a code, or neither
/// (the room no longer matches). Listing: the room's listing now (JSON), null when it is gone.
[GenerateSerializer, Immutable]
public sealed record SeatAnswer(
    [property: Id(0)] bool Seated,
    [property: Id(1)] string? Code,
    [property: Id(2)] string? Message,
    [property: Id(3)] byte[]? Listing,
    [property: Id(4)] long Version);

/// The lobby's answer to a matchmaking call: the room's node when the caller was seated; else the
/// failure event's name and its code and message.
[GenerateSerializer, Immutable]
public sealed record Matched(
    [property: Id(0)] NodeRef? At,
    [property: Id(1)] string? FailedEvent,
    [property: Id(2)] string? Code,
    [property: Id(3)] string? Message);

/// A node's endpoint: what the other nodes (and the lobbies) ask of this node's rooms service.
/// Every method may run beside the others: the rooms service guards its own state, and a lobby
/// that waits on a node while that node waits on the lobby must not stall either.
public interface IRoomsNode : IGrainObserver
{
    /// Seats the session in this node's room if it still matches (the lobby's confirmation).
    [AlwaysInterleave]
    Task<SeatAnswer> Seat(Session session, string room, int maxPlayers, byte[]? expected);

    /// Creates a room for a connection of this node (the lobby found none to join).
    [AlwaysInterleave]
    Task<SeatAnswer> Create(Session session, byte[] request);

    /// Runs an in-room hub call of a connection held by another node; false when the connection is
    /// in no room here (any more), so its node runs the call itself.
    [AlwaysInterleave]
    Task<bool> Call(string connection, string method, byte[] arguments);

    /// The connection closed on its node: it leaves (or is held in) its room here.
    [AlwaysInterleave]
    Task Detach(string connection);

    /// Events of a room on another node for a connection of this one, in the room's order.
    [AlwaysInterleave]
    Task Deliver(string connection, NodeRef from, Forwarded[] events);
}

/// One lobby (game version) across the cluster: it serialises the matchmaking of the lobby, so
/// two nodes never create two rooms for one search, and keeps every room of the lobby by name.
public interface ILobbyGrain : IGrainWithStringKey
{
    Task<Matched> JoinRandom(Session session, int maxPlayers, byte[]? expected);
    Task<Matched> JoinOrCreate(Session session, int maxPlayers, byte[]? expected, byte[] create, string? name);
    Task<Matched> Create(Session session, byte[] create, string? name);

    /// A room's listing changed (null: the room is gone); version orders a room's notes.
    [OneWay]
    Task Listed(NodeRef node, string room, long version, byte[]? listing);
}
