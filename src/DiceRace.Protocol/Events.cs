using System.Text.Json;

namespace DiceRace.Protocol;

// The payloads of the hub's events, camelCase on the wire as the requests are.

public sealed record ConnectedEvent(string GameVersion, string Nickname);

public sealed record PlayerInfo(int ActorNumber, string Nickname, IReadOnlyDictionary<string, JsonElement> Properties);

public sealed record JoinedRoomEvent(
    string Name,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    IReadOnlyDictionary<string, JsonElement> Properties,
    IReadOnlyList<string> LobbyProperties,
    int MasterActorNumber,
    int ActorNumber,
    IReadOnlyList<PlayerInfo> Players,
    string? Scene)
{
    /// A rejoin or a spectator's join of a match being played: everything needed to rebuild its board.
    public MatchLogInfo? Match { get; init; }
}

public sealed record FailureEvent(string Code, string Message);

public sealed record LeftRoomEvent(string Name);

public sealed record MasterSwitchedEvent(int MasterActorNumber);

public sealed record NicknameChangedEvent(int ActorNumber, string Nickname);

public sealed record PlayerPropertiesChangedEvent(int ActorNumber, IReadOnlyDictionary<string, JsonElement> Changed);

public sealed record RoomPropertiesChangedEvent(IReadOnlyDictionary<string, JsonElement> Changed);

public sealed record RoomOpenChangedEvent(bool IsOpen);

/// Seats: the players present when the server handled the load, in actor order; every client seats exactly these.
public sealed record LoadSceneEvent(string SceneName, int ActorNumber, IReadOnlyList<int> Seats)
{
    /// How long a seat of this match is held after its connection drops (0: not held).
    public double RejoinSeconds { get; init; }
}

public sealed record RemoteCallEvent(int Sender, int ViewId, string Method, JsonElement Args);

public sealed record DisconnectedEvent(string Cause, string Message);

public sealed record ErrorEvent(string Code, string Message, string Operation);

/// Sent when a match loads, before its scene: SHA-256 of the secret seed its die is drawn from.
public sealed record DiceCommittedEvent(string Commitment);

/// Sent when a match ends: the seed behind the commitment, the players' seeds and every face rolled.
public sealed record DiceRevealedEvent(string Commitment, string Seed, string PlayerSeeds, int[] Faces);

public sealed record ChatEvent(int ActorNumber, int Message);

/// One input of a match in the room's order: a relayed call as every player received it (a roll
/// with the drawn index), or a departure (view MatchLogEntry.DepartureView, method "Left", args [idle]).
public sealed record MatchLogEntry(int Sender, int ViewId, string Method, JsonElement Args)
{
    public const int DepartureView = 0;
    public const string Left = nameof(Left);
}

/// A held seat: its player's connection dropped; it is kept this many seconds more.
public sealed record HeldInfo(int ActorNumber, double Seconds);

/// The match of a room as a late client rebuilds it: the rules' setup at the load (seats in actor
/// order, master, the seats' nicknames) and every input since, in order.
public sealed record MatchLogInfo(
    string SceneName,
    int MasterActorNumber,
    IReadOnlyList<int> Seats,
    IReadOnlyList<string> Nicknames,
    IReadOnlyList<MatchLogEntry> Entries,
    IReadOnlyList<HeldInfo> Held,
    double RejoinSeconds,
    bool Spectator);

public sealed record PlayerReturnedEvent(int ActorNumber);

/// The account's seat held after its connection dropped: where, and for how long more. Room null:
/// none held; Message then says what became of the last one, when there was one lately.
public sealed record HeldSeatEvent(string? Room, double Seconds, int Stake, IReadOnlyList<string> Players, string? Message);

/// A running match open to spectators.
public sealed record MatchListing(string Room, IReadOnlyList<string> Players, int Stake, double Seconds, int Spectators);

public sealed record MatchListEvent(IReadOnlyList<MatchListing> Matches);
