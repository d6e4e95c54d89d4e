using System.Collections.Concurrent;
using System.Text.Json;

namespace DiceRace.Rooms;

/// Where this node's live rooms are kept, by lobby (game version) and name. The lobby grains know
/// the rooms of every node (docs/rooms-protocol.md, "Several nodes").
public interface IRoomRegistry
{
    bool TryAdd(Room room);
    bool TryGet(string lobby, string name, out Room room);
    bool Remove(Room room);
    int CountInLobby(string lobby);
    int Count { get; }
    /// The rooms of a lobby, in no particular order (a look at the moment, for listings).
    IEnumerable<Room> InLobby(string lobby);
    /// Every room (a look at the moment).
    IEnumerable<Room> All { get; }
}

/// What matchmaking knows of a room: a snapshot the service sends its lobby whenever the room's
/// size, open or visible flag or listed properties change.
public sealed record RoomListing(
    string Lobby,
    string Name,
    long Sequence,
    int MaxPlayers,
    int PlayerCount,
    int Capacity,
    bool IsOpen,
    bool IsVisible,
    IReadOnlyDictionary<string, JsonElement> ListedProperties)
{
    /// The join-random rule: open, visible, not full, the same max players when one is asked
    /// (0 = any), and every expected property equal to a listed one.
    public bool Matches(int maxPlayers, IReadOnlyDictionary<string, JsonElement>? expected)
    {
        if (!IsOpen || !IsVisible || PlayerCount >= Capacity) return false;
        if (maxPlayers != 0 && maxPlayers != MaxPlayers) return false;
        if (expected is null) return true;
        foreach (var (key, value) in expected)
        {
            if (!ListedProperties.TryGetValue(key, out var listed) || !JsonElement.DeepEquals(listed, value))
                return false;
        }
        return true;
    }
}

public sealed class InMemoryRoomRegistry : IRoomRegistry
{
    private readonly ConcurrentDictionary<(string Lobby, string Name), Room> _rooms = new();
    private readonly ConcurrentDictionary<string, int> _perLobby = new();

    public int Count => _rooms.Count;

    public bool TryAdd(Room room)
    {
        if (!_rooms.TryAdd((room.Lobby, room.Name), room)) return false;
        _perLobby.AddOrUpdate(room.Lobby, 1, (_, n) => n + 1);
        return true;
    }

    public bool TryGet(string lobby, string name, out Room room) => _rooms.TryGetValue((lobby, name), out room!);

    public bool Remove(Room room)
    {
        if (!_rooms.TryRemove(new KeyValuePair<(string, string), Room>((room.Lobby, room.Name), room))) return false;
        var left = _perLobby.AddOrUpdate(room.Lobby, 0, (_, n) => n - 1);
        if (left == 0) _perLobby.TryRemove(new KeyValuePair<string, int>(room.Lobby, 0));
        return true;
    }

    public int CountInLobby(string lobby) => _perLobby.TryGetValue(lobby, out var n) ? n : 0;

    public IEnumerable<Room> InLobby(string lobby) => _rooms.Where(r => r.Key.Lobby == lobby).Select(r => r.Value);

    public IEnumerable<Room> All => _rooms.Values;
}
