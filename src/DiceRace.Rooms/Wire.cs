using System.Text.Json;

namespace DiceRace.Rooms;

// The wire records of the /rooms hub. JSON member names are the camelCase forms of these names.
// docs/rooms-protocol.md is the reference; keep both in step.

/// Argument of the hub method CreateRoom.
public sealed class CreateRoomRequest
{
    /// Room name; null or empty lets the server name the room.
    public string? Name { get; set; }
    /// 0 means the server's limit (Rooms:MaxPlayersPerRoom).
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    public Dictionary<string, JsonElement>? Properties { get; set; }
    /// Keys of Properties that join-random may match on.
    public string[]? LobbyProperties { get; set; }
}

/// Argument of the hub method JoinRandomRoom.
public sealed class JoinRandomRoomRequest
{
    public Dictionary<string, JsonElement>? ExpectedProperties { get; set; }
    /// 0 means any size.
    public int MaxPlayers { get; set; }
}

/// Argument of the hub method JoinOrCreateRoom: the join-random criteria, and the room to create
/// when nothing matches them.
public sealed class JoinOrCreateRoomRequest
{
    public Dictionary<string, JsonElement>? ExpectedProperties { get; set; }
    /// 0 means any size.
    public int MaxPlayers { get; set; }
    /// Null creates a room with CreateRoom's defaults.
    public CreateRoomRequest? CreateOptions { get; set; }
}

/// Argument of the hub method CreatePrivateRoom: the server names the room with a fresh code.
public sealed class CreatePrivateRoomRequest
{
    /// 2 to Rooms:MaxPlayersPerRoom.
    public int MaxPlayers { get; set; }
    /// The stake, if any, goes here as in CreateRoom.
    public Dictionary<string, JsonElement>? Properties { get; set; }
}

/// Names of the remote-call audiences accepted by RemoteCall.
public static class RemoteCallTargets
{
    /// Everyone in the room but the sender.
    public const string Others = "Others";
    /// Everyone: the sender runs the call itself when sending, the server relays to the others.
    public const string All = "All";
    /// Everyone, the sender included, in the room's order (the server echoes the call to the sender).
    public const string AllViaServer = "AllViaServer";
}

/// Names of the events the server sends (client methods).
public static class RoomsEvents
{
    public const string Connected = nameof(Connected);
    public const string JoinedRoom = nameof(JoinedRoom);
    public const string JoinRandomFailed = nameof(JoinRandomFailed);
    public const string CreateRoomFailed = nameof(CreateRoomFailed);
    public const string LeftRoom = nameof(LeftRoom);
    public const string PlayerEntered = nameof(PlayerEntered);
    public const string PlayerLeft = nameof(PlayerLeft);
    public const string MasterSwitched = nameof(MasterSwitched);
    public const string NicknameChanged = nameof(NicknameChanged);
    public const string PlayerPropertiesChanged = nameof(PlayerPropertiesChanged);
    public const string RoomPropertiesChanged = nameof(RoomPropertiesChanged);
    public const string RoomOpenChanged = nameof(RoomOpenChanged);
    public const string LoadScene = nameof(LoadScene);
    public const string RemoteCall = nameof(RemoteCall);
    public const string Disconnected = nameof(Disconnected);
    public const string Error = nameof(Error);
    public const string DiceCommitted = nameof(DiceCommitted);
    public const string DiceRevealed = nameof(DiceRevealed);
    public const string JoinPrivateFailed = nameof(JoinPrivateFailed);
    public const string Chat = nameof(Chat);
    public const string RematchFailed = nameof(RematchFailed);
    public const string PlayerHeld = nameof(PlayerHeld);
    public const string PlayerReturned = nameof(PlayerReturned);
    public const string RejoinFailed = nameof(RejoinFailed);
    public const string HeldSeat = nameof(HeldSeat);
    public const string MatchList = nameof(MatchList);
    public const string WatchFailed = nameof(WatchFailed);
}

/// Error and failure codes carried by Error, JoinRandomFailed, CreateRoomFailed and Disconnected.
public static class RoomsErrorCodes
{
    public const string NotConnected = nameof(NotConnected);
    public const string InvalidArgument = nameof(InvalidArgument);
    public const string LimitExceeded = nameof(LimitExceeded);
    public const string RateLimited = nameof(RateLimited);
    public const string NotInRoom = nameof(NotInRoom);
    public const string AlreadyInRoom = nameof(AlreadyInRoom);
    public const string NotMaster = nameof(NotMaster);
    public const string NoMatchFound = nameof(NoMatchFound);
    public const string RoomExists = nameof(RoomExists);
    public const string TooManyRooms = nameof(TooManyRooms);
    public const string SlowConsumer = nameof(SlowConsumer);
    public const string ServerShutdown = nameof(ServerShutdown);
    public const string SignedOut = nameof(SignedOut);
    public const string SignInRequired = nameof(SignInRequired);
    public const string AlreadySeated = nameof(AlreadySeated);
    public const string Forbidden = nameof(Forbidden);
    public const string StakeNotPaid = nameof(StakeNotPaid);
    public const string MatchUnavailable = nameof(MatchUnavailable);
    public const string TurnTimedOut = nameof(TurnTimedOut);
    public const string NoSuchRoom = nameof(NoSuchRoom);
    public const string RoomClosed = nameof(RoomClosed);
    public const string RoomFull = nameof(RoomFull);
    public const string RematchExpired = nameof(RematchExpired);
    public const string NoHeldSeat = nameof(NoHeldSeat);
    public const string HoldExpired = nameof(HoldExpired);
    public const string MatchOver = nameof(MatchOver);
    public const string SeatTaken = nameof(SeatTaken);
    public const string TooManySpectators = nameof(TooManySpectators);
}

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

/// One input of the match in the room's order: a relayed call as every player received it (a roll
/// with the drawn index), or a departure (view 0, method "Left", args [idle]).
public sealed record MatchLogEntry(int Sender, int ViewId, string Method, JsonElement Args);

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

/// An account's seat held after its connection dropped: where, and for how long more. Room null: none held; Message then
/// says what became of the last one, when there was one lately.
public sealed record HeldSeatEvent(string? Room, double Seconds, int Stake, IReadOnlyList<string> Players, string? Message);

/// A running match open to spectators.
public sealed record MatchListing(string Room, IReadOnlyList<string> Players, int Stake, double Seconds, int Spectators);

public sealed record MatchListEvent(IReadOnlyList<MatchListing> Matches);

public sealed record PlayerReturnedEvent(int ActorNumber);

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
