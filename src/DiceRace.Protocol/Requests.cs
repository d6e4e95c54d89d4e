using System.Text.Json;

namespace DiceRace.Protocol;

// The arguments of the hub methods. JSON member names are the camelCase forms of these names;
// docs/rooms-protocol.md is the reference, keep both in step.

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
