using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Orleans.Runtime;

namespace DiceRace.Rooms.Cluster;

/// The lobby's directory and its matchmaking turn. One call at a time: a search finds the oldest
/// matching room and asks the room's node to seat the caller (the room has the last word, and its
/// answer refreshes the listing), and when none takes it, asks the caller's node to create the room
/// and lists it before the next search runs. The rooms' own notes keep the listings fresh between.
internal sealed class LobbyGrain(IOptions<RoomsOptions> options, IClusterMembershipService membership, ILocalSiloDetails silo,
    RoomsNodeStart here, ILogger<LobbyGrain> log) : Grain, ILobbyGrain
{
    private sealed class Entry(string name, NodeRef node, long sequence)
    {
        public string Name { get; } = name;
        public NodeRef Node { get; } = node;
        public long Sequence { get; } = sequence;
        public long Version { get; set; } = -1;
        public RoomListing? Listing { get; set; }
    }

    private readonly Dictionary<string, Entry> _rooms = new(StringComparer.Ordinal);
    private readonly SortedList<long, Entry> _byAge = new();
    // Rooms gone lately, with their last version: a note that arrives after the room's last one
    // (nodes' notes may cross on the way) must not bring the room back.
    private readonly Dictionary<(string Room, SiloAddress Node), long> _gone = new();
    private readonly Queue<(string, SiloAddress)> _goneOrder = new();
    private const int GoneKept = 4096;
    private long _sequence;

    public async Task<Matched> JoinRandom(Session session, int maxPlayers, byte[]? expected)
    {
        var (seated, refused) = await JoinOldestAsync(session, maxPlayers, expected);
        return seated ?? Failed(RoomsEvents.JoinRandomFailed, refused ?? new(RoomsErrorCodes.NoMatchFound, "No open room matches."));
    }

    public async Task<Matched> JoinOrCreate(Session session, int maxPlayers, byte[]? expected, byte[] create, string? name)
    {
        var (seated, refused) = await JoinOldestAsync(session, maxPlayers, expected);
        if (seated is not null) return seated;
        // A matching room that refused the seat would refuse a new one with the same stake too.
        if (refused is { } seatRefused) return Failed(RoomsEvents.JoinRandomFailed, seatRefused);
        return await Create(session, create, name, isPrivate: false);
    }

    public async Task<Matched> Create(Session session, byte[] create, string? name, bool isPrivate)
    {
        var named = string.IsNullOrEmpty(name) ? null : name;
        if (_rooms.Count >= options.Value.MaxRoomsPerLobby || (named is not null && _rooms.ContainsKey(named)))
        {
            // A refusal stands on what the nodes hold now, not on notes that may lag.
            var (rooms, exists) = await AskNodesAsync(session.Lobby, named);
            if (rooms >= options.Value.MaxRoomsPerLobby)
                return Failed(RoomsEvents.CreateRoomFailed, new(RoomsErrorCodes.TooManyRooms,
                    $"The lobby \"{session.Lobby}\" already holds {options.Value.MaxRoomsPerLobby} rooms, its limit."));
            if (exists)
                return Failed(RoomsEvents.CreateRoomFailed, new(RoomsErrorCodes.RoomExists, $"A room named \"{name}\" already exists in this lobby."));
        }
        SeatAnswer outcome;
        try
        {
            outcome = await EndpointOf(session.Home).Create(session, create, isPrivate);
        }
        catch (Exception e)
        {
            log.LogWarning(e, "Node {Node} could not create a room in lobby {Lobby}", session.Home.Name, session.Lobby);
            return Failed(RoomsEvents.CreateRoomFailed, new(RoomsErrorCodes.MatchUnavailable, "The game server could not create the room."));
        }
        if (!outcome.Seated) return Failed(RoomsEvents.CreateRoomFailed, new(outcome.Code!, outcome.Message!));
        Note(session.Home, outcome.Version, outcome.Listing);
        return new Matched(session.Home, null, null, null);
    }

    public Task<NodeRef?> Find(string room) =>
        Task.FromResult(_rooms.TryGetValue(room, out var entry) && !Dead(entry.Node) ? entry.Node : null);

    public Task<NodeRef[]> Nodes() =>
        Task.FromResult(_rooms.Values.Select(e => e.Node).DistinctBy(n => n.Silo).Where(n => !Dead(n)).ToArray());

    public Task<int> RoomCount() => Task.FromResult(_rooms.Count);

    public Task Listed(NodeRef node, string room, long version, byte[]? listing)
    {
        Note(node, version, listing, room);
        return Task.CompletedTask;
    }

    private async Task<(Matched? Seated, Values.Refusal? Refused)> JoinOldestAsync(Session session, int maxPlayers, byte[]? expected)
    {
        var wanted = expected is null ? null : JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(expected, Wire.Json);
        Values.Refusal? refused = null;
        foreach (var entry in _byAge.Values.Where(e => e.Listing?.Matches(maxPlayers, wanted) == true).ToList())
        {
            if (Dead(entry.Node))
            {
                Forget(entry);
                continue;
            }
            SeatAnswer outcome;
            try
            {
                outcome = await EndpointOf(entry.Node).Seat(session, entry.Name, maxPlayers, expected);
            }
            catch (Exception e)
            {
                log.LogWarning(e, "Node {Node} did not answer a seat in room {Room}; its listing is dropped", entry.Node.Name, entry.Name);
                Forget(entry);
                continue;
            }
            Note(entry.Node, outcome.Version, outcome.Listing, entry.Name);
            if (outcome.Seated) return (new Matched(entry.Node, null, null, null), null);
            if (outcome.Code is RoomsErrorCodes.AlreadyInRoom or RoomsErrorCodes.NotConnected) return (null, new(outcome.Code, outcome.Message!));
            if (outcome.Code is not null) refused = new(outcome.Code, outcome.Message!);
        }
        return (null, refused);
    }

    /// The rooms of the lobby on the nodes now, and whether one of them has the name.
    private async Task<(int Rooms, bool Named)> AskNodesAsync(string lobby, string? name)
    {
        var (rooms, named) = (0, false);
        foreach (var node in _rooms.Values.Select(e => e.Node).DistinctBy(n => n.Silo).Where(n => !Dead(n)).ToList())
        {
            try
            {
                var (here, has) = await EndpointOf(node).RoomsIn(lobby, name);
                (rooms, named) = (rooms + here, named || has);
            }
            catch (Exception e)
            {
                log.LogWarning(e, "Node {Node} did not say how many rooms it has in lobby {Lobby}", node.Name, lobby);
            }
        }
        return (rooms, named);
    }

    /// Takes a room's note: a newer listing replaces an older one; null removes the room.
    private void Note(NodeRef node, long version, byte[]? listing, string? name = null)
    {
        Take(node, version, listing, name);
        KeepWhileListing();
    }

    // The directory lives only in this activation: an idle lobby that still lists rooms must not be
    // collected, or the next search would miss them; an empty one may go.
    private void KeepWhileListing() => DelayDeactivation(_rooms.Count > 0 ? Timeout.InfiniteTimeSpan : TimeSpan.Zero);

    private void Take(NodeRef node, long version, byte[]? listing, string? name)
    {
        var parsed = listing is null ? null : JsonSerializer.Deserialize<RoomListing>(listing, Wire.Json);
        name ??= parsed?.Name;
        if (name is null) return;
        if (!_rooms.TryGetValue(name, out var entry))
        {
            if (parsed is null || (_gone.TryGetValue((name, node.Silo), out var last) && version <= last)) return;
            entry = new Entry(name, node, ++_sequence);
            _rooms[name] = entry;
            _byAge[entry.Sequence] = entry;
        }
        else if (!entry.Node.Silo.Equals(node.Silo))
        {
            // The name's room on a node that is gone was replaced by one elsewhere.
            if (parsed is null || !Dead(entry.Node)) return;
            Forget(entry);
            Take(node, version, listing, name);
            return;
        }
        if (version <= entry.Version) return;
        if (parsed is null)
        {
            Forget(entry);
            Gone((name, node.Silo), version);
            return;
        }
        entry.Version = version;
        entry.Listing = parsed;
    }

    private void Forget(Entry entry)
    {
        _rooms.Remove(entry.Name);
        _byAge.Remove(entry.Sequence);
        KeepWhileListing();
    }

    private void Gone((string, SiloAddress) room, long version)
    {
        if (_gone.TryAdd(room, version)) _goneOrder.Enqueue(room);
        else _gone[room] = version;
        while (_goneOrder.Count > GoneKept) _gone.Remove(_goneOrder.Dequeue());
    }

    /// A node's endpoint; this silo's own node is called in place, not through the messaging: a lobby's
    /// turn is every search of the lobby, and most of its rooms are often here.
    private IRoomsNode EndpointOf(NodeRef node) => node.Silo.Equals(silo.SiloAddress) ? here.Node : node.Endpoint;

    private bool Dead(NodeRef node) => membership.CurrentSnapshot.GetSiloStatus(node.Silo) == SiloStatus.Dead;

    private static Matched Failed(string failedEvent, Values.Refusal refusal) => new(null, failedEvent, refusal.Code, refusal.Message);
}
