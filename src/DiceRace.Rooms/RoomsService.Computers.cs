using System.Text.Json;
using DiceRace.Rooms.Referee;
using DiceRace.Rules;
using DiceRace.Rules.Computer;
using Microsoft.Extensions.Logging;

namespace DiceRace.Rooms;

// Computer seats: members of an unstaked waiting room without a connection, played by the server
// through the same referee and relay as a client's calls, so they outlast whoever asked for them.
public sealed partial class RoomsService
{
    /// Fills the empty seats of the caller's waiting room with computers of the level (Hard when
    /// none is named). Refused in a staked or private room and once the match has started.
    public void FillWithComputers(ClientConnection c, string? levelName)
    {
        const string op = RoomsMethods.FillWithComputers;
        if (!InRoom(c, op, out var room)) return;
        var level = ComputerLevel.Hard;
        if (levelName is not null && !ComputerLevels.TryParse(levelName, out level))
        {
            c.SendError(RoomsErrorCodes.InvalidArgument, $"\"{levelName}\" is no computer level: {string.Join(", ", ComputerLevels.All)}.", op);
            return;
        }
        lock (LobbyGate(room.Lobby))
        lock (room.Gate)
        {
            if (!IsIn(c, room)) { c.SendError(RoomsErrorCodes.NotInRoom, "This connection is not in a room.", op); return; }
            var refused = Stakes.Of(room.Properties) > 0 ? "Computer players never sit in a room with a stake."
                : room.Private ? "Computer players fill only quick matches."
                : room.Scene is not null || room.Match is not null ? "The room's match has started."
                : null;
            if (refused is not null)
            {
                c.SendError(RoomsErrorCodes.Forbidden, refused, op);
                return;
            }
            var seats = Math.Min(room.Capacity, Board.Teams) - room.Players.Count;
            var marked = JsonSerializer.SerializeToElement(level.ToString());
            for (var i = 0; i < seats; i++)
            {
                var computer = new Player(room.NextActorNumber++, null, level.SeatName()) { Computer = new ComputerPlayer(level, Random.Shared.Next()) };
                computer.Properties[PlayerProperties.Computer] = marked;
                room.Players.Add(computer);
                room.SendToAll(static (to, e) => to.PlayerEntered(e), computer.Info());
            }
            _log.LogInformation("Room {Room}: {Seats} computer seat(s) of level {Level} added", room.Name, Math.Max(0, seats), level);
            Publish(room);
        }
    }

    /// Arms the pause before the input of a computer seat in turn, unless one is due. Caller holds the gate.
    private void PlayComputerTurn(Room room, RefereedMatch match)
    {
        if (room.ComputerTurn is not null || room.Removed || match.Rules.Ended || !IsComputer(room, match.Rules.ActorOf(match.Rules.Turn))) return;
        var pause = _o.ComputerPauseMinSeconds + Random.Shared.NextDouble() * (_o.ComputerPauseMaxSeconds - _o.ComputerPauseMinSeconds);
        room.ComputerTurn = _time.CreateTimer(_ => ComputerTurnDue(room, match), null, TimeSpan.FromSeconds(pause), Timeout.InfiniteTimeSpan);
    }

    private static bool IsComputer(Room room, int actor) => room.Players.Any(p => p.ActorNumber == actor && p.Computer is not null);

    /// Sends the computer's input as the call a client in its seat would send, judged and relayed to all.
    private void ComputerTurnDue(Room room, RefereedMatch match)
    {
        using var scope = _log.BeginScope(ScopeOf(room));
        try
        {
            lock (room.Gate)
            {
                room.ComputerTurn?.Dispose();
                room.ComputerTurn = null;
                if (room.Removed || room.Match != match || match.Rules.Ended) return;
                var actor = match.Rules.ActorOf(match.Rules.Turn);
                if (room.Players.FirstOrDefault(p => p.ActorNumber == actor) is not { Computer: { } computer }) return;
                if (OnlineComputer.Next(match.Rules, computer) is not { } input) return;
                var (viewId, method, args) = CallOf(input);
                var echo = true;
                if (Judge(room, match, actor, viewId, method, ref args, ref echo) is { } refusal)
                {
                    _log.LogWarning("Room {Room}: the computer of actor {Actor} was refused {Method}: {Reason}", room.Name, actor, method, refusal);
                    return;
                }
                room.SendToAll(static (to, e) => to.RemoteCall(e), new RemoteCallEvent(actor, viewId, method, args));
            }
        }
        catch (Exception e)
        {
            _log.LogError(e, "A computer seat of room {Room} failed", room.Name);
        }
    }

    private static (int ViewId, string Method, JsonElement Args) CallOf(ComputerInput input) => input.Kind switch
    {
        InputKind.Roll => (MatchViews.Controller, MatchCalls.TurnDice, EmptyArray),
        InputKind.UseBomb => (MatchViews.Controller, MatchCalls.UseBomb, EmptyArray),
        InputKind.UseTeleport => (MatchViews.Controller, MatchCalls.UseTeleport, EmptyArray),
        InputKind.NextPlayerTurn => (MatchViews.Controller, MatchCalls.NextPlayerTurn, EmptyArray),
        InputKind.RepeatPlayerTurn => (MatchViews.Controller, MatchCalls.RepeatPlayerTurn, EmptyArray),
        _ => (MatchViews.OfPiece(input.Piece), MatchCalls.Move, JsonSerializer.SerializeToElement(new object[] { input.Slots, input.Teleport })),
    };
}
