using System.Text.Json;

namespace DiceRace.Rooms;

/// One live room. Its state is guarded by Gate; everything sent to its players is queued while
/// holding Gate, which gives the room its one order of messages.
public sealed class Room
{
    internal Room(string lobby, string name, long sequence, int maxPlayers, int capacity, bool isOpen, bool isVisible,
        Dictionary<string, JsonElement> properties, string[] lobbyProperties, TokenBucket relay)
    {
        Relay = relay;
        Lobby = lobby;
        Name = name;
        Sequence = sequence;
        MaxPlayers = maxPlayers;
        Capacity = capacity;
        IsOpen = isOpen;
        IsVisible = isVisible;
        Properties = properties;
        LobbyProperties = lobbyProperties;
    }

    public string Lobby { get; }
    public string Name { get; }
    /// Creation order within the service: lower is older.
    public long Sequence { get; }
    /// As asked at creation (0 = no size asked); Capacity is the number actually allowed.
    public int MaxPlayers { get; }
    public int Capacity { get; }

    internal Lock Gate { get; } = new();
    /// The bytes all members together may have relayed.
    internal TokenBucket Relay { get; }
    internal bool IsOpen { get; set; }
    internal bool IsVisible { get; }
    internal Dictionary<string, JsonElement> Properties { get; }
    internal string[] LobbyProperties { get; }
    internal string? Scene { get; set; }
    internal int NextActorNumber { get; set; } = 1;
    internal int MasterActorNumber { get; set; }
    /// Present players, in actor-number order (numbers only grow, so joining appends).
    internal List<Player> Players { get; } = new();
    internal bool Removed { get; set; }
    /// The node's sequence number of the room's latest listing sent to its lobby, so a lobby keeps the newest.
    internal long Version { get; set; }
    /// Created by code (CreatePrivateRoom): joined only by that code, never by matchmaking.
    internal bool Private { get; init; }
    /// The private room its players' rematch gathers in, from the first press; open to them until RematchUntil.
    internal Room? Rematch { get; set; }
    internal DateTimeOffset RematchUntil { get; set; }
    /// On a rematch room: closes it to joining when the presses' time is up.
    internal ITimer? RematchClose { get; set; }
    /// The staked match being refereed, from the master's loading of the match scene.
    internal Referee.RefereedMatch? Match { get; set; }
    /// The next input of a computer seat in turn, while one is due.
    internal ITimer? ComputerTurn { get; set; }
    /// People present or held (a held seat keeps the room for its player's return).
    internal bool HasPeople => Players.Any(p => p.Connection is not null || p.Held is not null);
    /// Connections watching the match: they receive what the room sends and send nothing to it.
    internal List<ClientConnection> Spectators { get; } = new();

    internal RoomListing Listing()
    {
        var listed = new Dictionary<string, JsonElement>();
        foreach (var key in LobbyProperties)
        {
            if (Properties.TryGetValue(key, out var value)) listed[key] = value;
        }
        return new RoomListing(Lobby, Name, Sequence, MaxPlayers, Players.Count, Capacity, IsOpen, IsVisible, listed);
    }

    internal JoinedRoomEvent Snapshot(int actorNumber) => new(
        Name, MaxPlayers, IsOpen, IsVisible,
        new Dictionary<string, JsonElement>(Properties), LobbyProperties,
        MasterActorNumber, actorNumber,
        Players.Select(p => p.Info()).ToArray(),
        Scene);

    /// Queues one event to every member: one object, serialised once for all of them.
    internal void SendToAll<T>(Func<IRoomsClient, T, Task> send, T payload)
    {
        var e = RoomEvent.Of(send, payload);
        foreach (var p in Players) p.Connection?.Send(e);
        foreach (var s in Spectators) s.Send(e);
    }

    internal void SendToOthers<T>(Player sender, Func<IRoomsClient, T, Task> send, T payload)
    {
        var e = RoomEvent.Of(send, payload);
        foreach (var p in Players)
        {
            if (!ReferenceEquals(p, sender)) p.Connection?.Send(e);
        }
        foreach (var s in Spectators) s.Send(e);
    }
}

public sealed class Player
{
    internal Player(int actorNumber, ClientConnection? connection, string nickname)
    {
        ActorNumber = actorNumber;
        Connection = connection;
        Nickname = nickname;
    }

    public int ActorNumber { get; }
    /// Null for a computer seat, which the server plays, and for a held seat.
    internal ClientConnection? Connection { get; set; }
    /// The account that took the seat; only it may take a held seat back.
    internal long? Account { get; init; }
    /// Set while the seat is held for its player's return.
    internal SeatHold? Held { get; set; }
    internal DiceRace.Rules.Computer.ComputerPlayer? Computer { get; init; }
    internal string Nickname { get; set; }
    internal Dictionary<string, JsonElement> Properties { get; } = new();

    internal PlayerInfo Info() => new(ActorNumber, Nickname, new Dictionary<string, JsonElement>(Properties));
}

/// A seat whose connection dropped, kept for its account until the timer ends the hold.
internal sealed class SeatHold(ClientConnection dropped, DateTimeOffset until, ITimer timer)
{
    /// The connection that held the seat (its staked-seat reservation stays until the hold ends).
    public ClientConnection Dropped { get; } = dropped;
    public DateTimeOffset Until { get; } = until;
    public ITimer Timer { get; } = timer;
}
