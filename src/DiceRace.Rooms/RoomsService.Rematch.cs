/*
 * Moves the players of a played match from their old room into one shared successor. Rematch
 * creates the successor on the first press and links it through old.Rematch and old.RematchUntil,
 * which later presses read; a one-shot timer then runs CloseRematch. Both methods take the lobby's
 * gate first and a room's gate inside it, the order the whole class keeps.
 */
using System.Text.Json;
using DiceRace.Rooms.Referee;

namespace DiceRace.Rooms;

/// Rematch: the first player of a played match to press it moves into a new private room with the
/// same size and stake; the others who press within Rooms:RematchSeconds join it; then it closes to
/// joining, and those in it play.
public sealed partial class RoomsService
{
    public void Rematch(ClientConnection c)
    {
        const string op = RoomsMethods.Rematch;
        if (!InRoom(c, op, out var old)) return;
        // Held through the whole call, so two first presses cannot each create a room: the second
        // waits here, then finds old.Rematch set.
        lock (LobbyGate(old.Lobby))
        {
            Room? next;
            int size;
            Dictionary<string, JsonElement> stake = new();
            lock (old.Gate)
            {
                // InRoom looked without a gate, so membership is checked again under it.
                if (!IsIn(c, old))
                {
                    c.SendError(RoomsErrorCodes.NotInRoom, "This connection is not in a room.", op);
                    return;
                }
                if (old.Scene != _o.MatchScene)
                {
                    Fail(c, static (to, e) => to.RematchFailed(e), RoomsErrorCodes.InvalidArgument, "A rematch follows a match: this room has not played one.");
                    return;
                }
                next = old.Rematch;
                // Counted with the caller still seated; it becomes the new room's size, so three
                // players present at the first press give three seats.
                size = old.Players.Count;
                if (old.Properties.TryGetValue(RoomProperties.Stake, out var p)) stake[RoomProperties.Stake] = p;
                // Needed for a first press only: a later presser may be alone here because the
                // others have already moved.
                if (next is null && size < 2)
                {
                    Fail(c, static (to, e) => to.RematchFailed(e), RoomsErrorCodes.RematchExpired, "Everyone else has left: there is nobody to play again with.");
                    return;
                }
                if (next is not null && _time.GetUtcNow() >= old.RematchUntil)
                {
                    Fail(c, static (to, e) => to.RematchFailed(e), RoomsErrorCodes.RematchExpired,
                        $"The rematch has closed: it waits {_o.RematchSeconds:0} s after the first press.");
                    return;
                }
            }
            if (next is null)
            {
                // Leaving frees the account's staked seat, so that the new room can take one for
                // the same account.
                LeaveCurrentRoom(c, notifySelf: true);
                var create = new CreateRoomRequest { MaxPlayers = size, IsVisible = false, Properties = stake };
                if (CreateWithCode(c, create, []) is { } refused)
                {
                    Fail(c, static (to, e) => to.RematchFailed(e), refused.Code, refused.Message);
                    return;
                }
                var created = c.Room!;
                lock (old.Gate)
                {
                    old.Rematch = created;
                    old.RematchUntil = _time.GetUtcNow().AddSeconds(_o.RematchSeconds);
                }
                // CloseRematch takes this gate too, so even a timer that fires at once finds
                // RematchClose assigned.
                lock (created.Gate)
                    created.RematchClose = _time.CreateTimer(_ => CloseRematch(created), null,
                        TimeSpan.FromSeconds(_o.RematchSeconds), Timeout.InfiniteTimeSpan);
                return;
            }
            lock (next.Gate)
            {
                // Checked before leaving, so a player refused here keeps the old room. The answer
                // still holds below, as the lobby's gate guards membership and the open flag
                // throughout.
                if (next.Removed || !next.IsOpen || next.Players.Count >= next.Capacity)
                {
                    Fail(c, static (to, e) => to.RematchFailed(e), RoomsErrorCodes.RematchExpired, "The rematch has already started or its players have left.");
                    return;
                }
            }
            LeaveCurrentRoom(c, notifySelf: true);
            lock (next.Gate)
            {
                // The seat this account held in the old room was given up just now.
                if (TakeStakedSeat(c, next.Properties) is { } seatRefused)
                {
                    Fail(c, static (to, e) => to.RematchFailed(e), seatRefused.Code, seatRefused.Message);
                    return;
                }
                AddPlayer(c, next);
            }
        }
    }

    /// The presses' time is up: the rematch room takes nobody more, and its master may start it.
    private void CloseRematch(Room room)
    {
        lock (LobbyGate(room.Lobby))
        lock (room.Gate)
        {
            room.RematchClose?.Dispose();
            room.RematchClose = null;
            // A scene load or the master may have closed the room already; then no second event is
            // sent.
            if (room.Removed || !room.IsOpen) return;
            room.IsOpen = false;
            Publish(room);
            room.SendToAll(static (to, e) => to.RoomOpenChanged(e), new RoomOpenChangedEvent(false));
        }
    }
}
