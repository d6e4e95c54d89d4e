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

    /// Creates a room (a private one under a fresh code) for a connection of this node.
    [AlwaysInterleave]
    Task<SeatAnswer> Create(Session session, byte[] request, bool isPrivate);

    /// Runs an in-room hub call of a connection held by another node; false when the connection is
    /// in no room here (any more), so its node runs the call itself.
    [AlwaysInterleave]
    Task<bool> Call(string connection, string method, byte[] arguments);

    /// The connection closed on its node: it leaves its room here, or is held in it (unless it was
    /// signed off, which gives a seat up).
    [AlwaysInterleave]
    Task Detach(string connection, bool signedOff);

    /// Runs a hub call of another node's connection that names a room of this node by name or by
    /// account (JoinPrivateRoom, Watch, Rejoin, FindHeldSeat); the answer goes back as events.
    [AlwaysInterleave]
    Task Visit(Session session, string method, string? argument);

    /// Whether this node holds a seat of the account in the lobby (held, or still open on a
    /// connection of the account): a rejoin goes there.
    [AlwaysInterleave]
    Task<bool> HoldsSeat(string lobby, long account);

    /// The rooms of the lobby here, and whether one of them has that name (null: none asked): what
    /// a lobby asks before it refuses a room for its limit or its name, as a gone room's note may
    /// still be on its way.
    [AlwaysInterleave]
    Task<(int Rooms, bool Named)> RoomsIn(string lobby, string? name);

    /// The matches being played here in the lobby that can be watched (JSON of MatchListing[]).
    [AlwaysInterleave]
    Task<byte[]> Matches(string lobby);

    /// Events of a room on another node for a connection of this one, in the room's order. False
    /// when the connection is no longer here (it closed while being seated there).
    [AlwaysInterleave]
    Task<bool> Deliver(string connection, NodeRef from, Forwarded[] events);

    /// A token was revoked on another node: the connections opened with it here are closed and
    /// leave their rooms. How many were closed.
    [AlwaysInterleave]
    Task<int> Revoke(string tokenId);
}

/// The cluster's nodes by their endpoints, so a word for every node (a revoked token) reaches each
/// one, those with no room too. A node joins at every change of the membership while other nodes
/// live (the grain starts afresh when the node it lived on dies); a dead node is left out.
public interface INodesGrain : IGrainWithIntegerKey
{
    Task Join(NodeRef node);

    Task<NodeRef[]> All();
}

/// One lobby (game version) across the cluster: it serialises the matchmaking of the lobby, so
/// two nodes never create two rooms for one search, and keeps every room of the lobby by name.
public interface ILobbyGrain : IGrainWithStringKey
{
    Task<Matched> JoinRandom(Session session, int maxPlayers, byte[]? expected);
    Task<Matched> JoinOrCreate(Session session, int maxPlayers, byte[]? expected, byte[] create, string? name);
    Task<Matched> Create(Session session, byte[] create, string? name, bool isPrivate);

    /// The node of the lobby's room of that name (a private room's code is its name), if any.
    Task<NodeRef?> Find(string room);

    /// The nodes with rooms in the lobby.
    Task<NodeRef[]> Nodes();

    /// How many rooms the lobby's directory holds now (every node's, listed or not).
    Task<int> RoomCount();

    /// A room's listing changed (null: the room is gone); version orders a room's notes.
    [OneWay]
    Task Listed(NodeRef node, string room, long version, byte[]? listing);
}

/// An account's one seat in a room with a stake, across the cluster: the node that holds it. A
/// node claims it before it seats the account in such a room and frees it when the account has no
/// such seat there any more; a node that died holds nothing.
public interface IStakedSeatGrain : IGrainWithIntegerKey
{
    Task<bool> Claim(SiloAddress node);

    [OneWay]
    Task Free(SiloAddress node);
}
