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
    string? Scene);

public sealed record FailureEvent(string Code, string Message);

public sealed record LeftRoomEvent(string Name);

public sealed record MasterSwitchedEvent(int MasterActorNumber);

public sealed record NicknameChangedEvent(int ActorNumber, string Nickname);

public sealed record PlayerPropertiesChangedEvent(int ActorNumber, IReadOnlyDictionary<string, JsonElement> Changed);

public sealed record RoomPropertiesChangedEvent(IReadOnlyDictionary<string, JsonElement> Changed);

public sealed record RoomOpenChangedEvent(bool IsOpen);

/// Seats: the players present when the server handled the load, in actor order; every client seats exactly these.
public sealed record LoadSceneEvent(string SceneName, int ActorNumber, IReadOnlyList<int> Seats);

public sealed record RemoteCallEvent(int Sender, int ViewId, string Method, JsonElement Args);

public sealed record DisconnectedEvent(string Cause, string Message);

public sealed record ErrorEvent(string Code, string Message, string Operation);

/// Sent when a match loads, before its scene: SHA-256 of the secret seed its die is drawn from.
public sealed record DiceCommittedEvent(string Commitment);

/// Sent when a match ends: the seed behind the commitment, the players' seeds and every face rolled.
public sealed record DiceRevealedEvent(string Commitment, string Seed, string PlayerSeeds, int[] Faces);

public sealed record ChatEvent(int ActorNumber, int Message);
