using DiceRace.Rooms.Referee;

namespace DiceRace.Rooms;

// Spectators: connections that follow a running match read-only. They are no players (not in the
// room's list, no actor number, not counted), get what the room sends from the moment they join,
// and the match's log to catch up first.
public sealed partial class RoomsService
{
    /// A few matches being played in the caller's lobby that may be watched, newest first; others
    /// are the other nodes' matches of the lobby.
    public void ListMatches(ClientConnection c, IEnumerable<MatchListing>? others = null)
    {
        if (!RequireConnected(c, "ListMatches")) return;
        var found = WatchableMatches(c.Lobby!).Concat(others ?? []);
        c.Send(static (to, e) => to.MatchList(e), new MatchListEvent(found.OrderBy(m => m.Seconds).Take(_o.MatchListLength).ToArray()));
    }

    /// The matches being played in the lobby on this node that may be watched.
    internal List<MatchListing> WatchableMatches(string lobby)
    {
        var now = _time.GetUtcNow();
        var found = new List<MatchListing>();
        foreach (var room in _rooms.InLobby(lobby))
        {
            lock (room.Gate)
            {
                if (!Watchable(room, out var match)) continue;
                var players = match.Rules.PresentSeats.Select(s => match.Nicknames[s]).ToArray();
                found.Add(new MatchListing(room.Name, players, match.Stake > 0 ? match.Stake : Stakes.Of(room.Properties),
                    Math.Max(0, (now - match.Started).TotalSeconds), room.Spectators.Count));
            }
        }
        return found;
    }

    /// Joins a running match as a spectator: JoinedRoom (actor number 0) with the match's log.
    public void Watch(ClientConnection c, string? roomName)
    {
        if (c.Lobby is null)
        {
            Fail(c, static (to, e) => to.WatchFailed(e), RoomsErrorCodes.NotConnected, "Call Connect first.");
            return;
        }
        if (c.InRoom)
        {
            Fail(c, static (to, e) => to.WatchFailed(e), RoomsErrorCodes.AlreadyInRoom, "This connection is already in a room.");
            return;
        }
        if (string.IsNullOrEmpty(roomName) || !_rooms.TryGet(c.Lobby, roomName, out var room))
        {
            Fail(c, static (to, e) => to.WatchFailed(e), RoomsErrorCodes.NoSuchRoom, "No room of that name plays a match in this lobby.");
            return;
        }
        lock (room.Gate)
        {
            if (!Watchable(room, out _))
            {
                Fail(c, static (to, e) => to.WatchFailed(e), RoomsErrorCodes.NoSuchRoom, "That room plays no match that can be watched now.");
                return;
            }
            if (room.Spectators.Count >= _o.MaxSpectatorsPerRoom)
            {
                Fail(c, static (to, e) => to.WatchFailed(e), RoomsErrorCodes.TooManySpectators, $"The match has {_o.MaxSpectatorsPerRoom} spectators, its limit.");
                return;
            }
            room.Spectators.Add(c);
            c.Watching = room;
            c.Send(static (to, e) => to.JoinedRoom(e), room.Snapshot(0) with { Match = LogOf(room, spectator: true) });
        }
    }

    /// A match being played in a room matchmaking could list (private rooms are their players' own),
    /// in the match scene, whose clients can rebuild a board from the log.
    private bool Watchable(Room room, out RefereedMatch match)
    {
        match = room.Match!;
        return !room.Removed && !room.Private && room.Scene == _o.MatchScene && room.Match is { Rules.Ended: false };
    }

    /// Ends watching, if the connection watches a room.
    private static bool StopWatching(ClientConnection c, bool notifySelf)
    {
        if (c.Watching is not { } room) return false;
        lock (room.Gate)
        {
            room.Spectators.Remove(c);
            c.Watching = null;
        }
        if (notifySelf) c.Send(static (to, e) => to.LeftRoom(e), new LeftRoomEvent(room.Name));
        return true;
    }
}
