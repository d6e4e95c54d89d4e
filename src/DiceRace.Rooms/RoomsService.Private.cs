using DiceRace.Rooms.Referee;
using DiceRace.Rules;

namespace DiceRace.Rooms;

/// Private rooms: named by a code the server draws, never listed for matchmaking, joined only by
/// that code. A code ends with its room: when everyone has left, and to joining once the room closes.
public sealed partial class RoomsService
{
    /// The room a private match asks for, or why not.
    internal static (CreateRoomRequest Create, Values.Refusal? Refused) PrivateRoom(CreatePrivateRoomRequest? request)
    {
        request ??= new CreatePrivateRoomRequest();
        var create = new CreateRoomRequest
        {
            MaxPlayers = request.MaxPlayers,
            IsVisible = false,
            Properties = request.Properties,
        };
        return (create, request.MaxPlayers is < 2 or > Board.Teams
            ? new Values.Refusal(RoomsErrorCodes.InvalidArgument, $"A private match seats 2 to {Board.Teams} players.")
            : null);
    }

    /// Creates a private room under a fresh code and seats c in it as its master; caller holds the
    /// lobby's gate and has checked the request and that c is in no room.
    internal Values.Refusal? CreateWithCode(ClientConnection c, CreateRoomRequest create, string[] listed, bool forLobby = false)
    {
        Values.Refusal? refused = null;
        // A drawn code that a live room already holds is drawn again.
        for (var attempt = 0; attempt < 8; attempt++)
        {
            create.Name = RoomCodes.New();
            refused = Create(c, create, listed, isPrivate: true, forLobby: forLobby);
            if (refused?.Code != RoomsErrorCodes.RoomExists) break;
        }
        return refused;
    }

    public void JoinPrivateRoom(ClientConnection c, string? typed)
    {
        if (c.Lobby is null)
        {
            Fail(c, static (to, e) => to.JoinPrivateFailed(e), RoomsErrorCodes.NotConnected, "Call Connect first.");
            return;
        }
        if (RoomCodes.Normalize(typed) is not { } code)
        {
            Fail(c, static (to, e) => to.JoinPrivateFailed(e), RoomsErrorCodes.InvalidArgument,
                $"That is not a match code: a code is {RoomCodes.Length} letters and digits.");
            return;
        }
        lock (LobbyGate(c.Lobby))
        {
            if (c.InRoom)
            {
                Fail(c, static (to, e) => to.JoinPrivateFailed(e), RoomsErrorCodes.AlreadyInRoom, "This connection is already in a room.");
                return;
            }
            if (!_rooms.TryGet(c.Lobby, code, out var room) || !room.Private)
            {
                Fail(c, static (to, e) => to.JoinPrivateFailed(e), RoomsErrorCodes.NoSuchRoom,
                    $"No private match has the code {code}: it is wrong, or its match is over.");
                return;
            }
            lock (room.Gate)
            {
                var refused = room.Removed ? new Values.Refusal(RoomsErrorCodes.NoSuchRoom, $"No private match has the code {code}: it is wrong, or its match is over.")
                    : !room.IsOpen ? new Values.Refusal(RoomsErrorCodes.RoomClosed, $"The match with the code {code} has already started.")
                    : room.Players.Count >= room.Capacity ? new Values.Refusal(RoomsErrorCodes.RoomFull, $"The match with the code {code} is full.")
                    : TakeStakedSeat(c, room.Properties);
                if (refused is { } r)
                {
                    Fail(c, static (to, e) => to.JoinPrivateFailed(e), r.Code, r.Message);
                    return;
                }
                AddPlayer(c, room);
            }
        }
    }
}
