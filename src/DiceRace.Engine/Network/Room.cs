namespace DiceRace.Engine.Network;

/// The room the local player is in, as the client knows it from the service's events.
public sealed class Room
{
    internal readonly SortedDictionary<int, RoomPlayer> players = new();
    internal readonly Dictionary<string, object> properties = new(StringComparer.Ordinal);

    internal Room(string name) => Name = name;

    public string Name { get; }
    /// 0 means the service's own limit.
    public int MaxPlayers { get; internal set; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public IReadOnlyDictionary<string, object> Properties => properties;
    public IReadOnlyList<string> LobbyProperties { get; internal set; } = [];
    /// The players by actor number, in actor order.
    public IReadOnlyDictionary<int, RoomPlayer> Players => players;
    public int PlayerCount => players.Count;
    public int MasterClientId { get; internal set; }
    /// The scene the master loaded for the room, null until then.
    public string? Scene { get; internal set; }
    /// Who plays the scene: the players the service found present when it loaded it, in actor
    /// order. Empty until a load.
    public IReadOnlyList<int> Seats { get; internal set; } = [];

    /// How long the service holds a seat of this room's match after its connection drops (0: not held).
    public double RejoinSeconds { get; internal set; }
    /// The match's log, when this client rejoined its seat or watches: the board is rebuilt from it.
    public MatchRecord? Match { get; internal set; }
    /// This client watches the room's match: no seat, no calls.
    public bool IsSpectator => Match?.Spectator == true;

    public RoomPlayer? GetPlayer(int actorNumber) => players.GetValueOrDefault(actorNumber);
}

/// One player of a room.
public sealed class RoomPlayer
{
    internal readonly Dictionary<string, object> properties = new(StringComparer.Ordinal);
    private readonly Room? room;

    internal RoomPlayer(Room? room, int actorNumber, string nickName, bool isLocal)
    {
        this.room = room;
        ActorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
    }

    public int ActorNumber { get; }
    /// As the player wrote it: show it as plain text, never as markup.
    public string NickName { get; internal set; }
    public IReadOnlyDictionary<string, object> Properties => properties;
    public bool IsLocal { get; }
    public bool IsMasterClient => room != null && room.MasterClientId == ActorNumber;

    public override string ToString() => $"#{ActorNumber} {NickName}";
}

/// How a new room is made. Values of properties: int, bool, string or int[].
public sealed class RoomOptions
{
    /// Null or empty: the service names the room.
    public string? Name { get; init; }
    /// 0 means the service's own limit.
    public int MaxPlayers { get; init; }
    public bool IsOpen { get; init; } = true;
    public bool IsVisible { get; init; } = true;
    public IReadOnlyDictionary<string, object>? Properties { get; init; }
    /// The property keys that join-random may match on.
    public IReadOnlyList<string>? LobbyProperties { get; init; }
}
