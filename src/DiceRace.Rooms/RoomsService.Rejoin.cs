using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using DiceRace.Rooms.Referee;
using DiceRace.Rules;
using Microsoft.Extensions.Logging;

namespace DiceRace.Rooms;

// Seats kept after a drop, their account's return to them, and the turns of a seat that is away.
public sealed partial class RoomsService
{
    // The held seat of each account, while its hold runs.
    private readonly ConcurrentDictionary<long, (Room Room, Player Player)> _held = new();
    // What became of an account's last held seat, for a rejoin that comes too late to say why.
    private readonly ConcurrentDictionary<long, SeatOutcome> _outcomes = new();
    private static readonly TimeSpan OutcomeKept = TimeSpan.FromMinutes(10);

    private sealed record SeatOutcome(string Room, string Code, string Message, DateTimeOffset Until);

    /// A signed-in seat of a match being played whose connection dropped stays in the room for
    /// RejoinSeconds: the others are told, and the match goes on with the seat away. False when the
    /// connection leaves its room as any leaving player does.
    private bool Hold(ClientConnection c)
    {
        if (!(_o.RejoinSeconds > 0) || c.Account is null || c.Lobby is null || c.Room is null) return false;
        lock (LobbyGate(c.Lobby))
        {
            if (c.Room is not { } room || c.Player is not { Account: { } account } player) return false;
            lock (room.Gate)
            {
                // The match scene's clients rebuild a board from the log; the older lobby's do not.
                if (room.Removed || room.Scene != _o.MatchScene || room.Match is not { Closed: false, Rules.Ended: false } match) return false;
                var seat = match.Rules.SeatOf(player.ActorNumber);
                if (seat < 0 || match.Rules.HasDeparted(seat)) return false;
                c.Room = null;
                c.Player = null;
                player.Connection = null;
                var hold = TimeSpan.FromSeconds(_o.RejoinSeconds);
                player.Held = new SeatHold(c, _time.GetUtcNow() + hold, _time.CreateTimer(_ => HoldEnded(room, player), null, hold, Timeout.InfiniteTimeSpan));
                _held[account] = (room, player);
                _log.LogInformation("Room {Room}: actor {Actor} lost its connection; its seat is held for {Seconds} s", room.Name, player.ActorNumber, _o.RejoinSeconds);
                room.SendToAll(static (to, e) => to.PlayerHeld(e), new HeldInfo(player.ActorNumber, _o.RejoinSeconds));
                PlayAbsentTurn(room, match);
                return true;
            }
        }
    }

    /// The hold ran out: the seat leaves as a player leaving would (a departure, settled as one).
    private void HoldEnded(Room room, Player player)
    {
        using var scope = _log.BeginScope(ScopeOf(room));
        try
        {
            lock (LobbyGate(room.Lobby))
            lock (room.Gate)
            {
                if (player.Held is null || !room.Players.Contains(player)) return;
                var message = room.Match is { Rules.Ended: true } ended
                    ? $"The match ended while you were away: {ResultOf(ended)}."
                    : $"Your seat was held for {_o.RejoinSeconds:0} seconds after your connection dropped; the match went on without you and counts you as having left it.";
                GiveUp(room, player, RoomsErrorCodes.HoldExpired, message);
            }
        }
        catch (Exception e)
        {
            _log.LogError(e, "The seat hold of room {Room} failed", room.Name);
        }
    }

    /// Ends a hold for good and takes the seat out of the room. Caller holds the lobby's and the room's gates.
    private void GiveUp(Room room, Player player, string code, string message)
    {
        if (player.Held is not { } hold) return;
        ReleaseStakedSeat(hold.Dropped);
        if (player.Account is { } account)
        {
            _held.TryRemove(new KeyValuePair<long, (Room, Player)>(account, (room, player)));
            Remember(account, room.Name, code, message);
        }
        _log.LogInformation("Room {Room}: the seat of actor {Actor} is given up ({Code})", room.Name, player.ActorNumber, code);
        RemovePlayer(room, player);
    }

    private static string ResultOf(RefereedMatch match) =>
        match.Rules.Winner >= 0 ? $"{match.Nicknames[match.Rules.Winner]} won" : "it was called off";

    private void Remember(long account, string room, string code, string message)
    {
        var now = _time.GetUtcNow();
        if (_outcomes.Count > 1000)
            foreach (var (key, old) in _outcomes)
                if (old.Until <= now) _outcomes.TryRemove(key, out _);
        _outcomes[account] = new SeatOutcome(room, code, message, now + OutcomeKept);
    }

    private (string Code, string Message)? OutcomeOf(long account, string? room) =>
        _outcomes.TryGetValue(account, out var o) && o.Until > _time.GetUtcNow() && (room is null || o.Room == room) ? (o.Code, o.Message) : null;

    /// The caller's account takes its held seat back: the same actor in the same room, with the
    /// match's log to rebuild the board from. A seat still open on another connection of the account
    /// (a drop the server has not noticed yet) is taken over, that connection closed.
    public void Rejoin(ClientConnection c, string? roomName)
    {
        if (c.Lobby is null)
        {
            Fail(c, static (to, e) => to.RejoinFailed(e), RoomsErrorCodes.NotConnected, "Call Connect first.");
            return;
        }
        if (c.InRoom)
        {
            Fail(c, static (to, e) => to.RejoinFailed(e), RoomsErrorCodes.AlreadyInRoom, "This connection is already in a room.");
            return;
        }
        if (c.Account is not { } account)
        {
            Fail(c, static (to, e) => to.RejoinFailed(e), RoomsErrorCodes.SignInRequired, "Sign in: a held seat is given back only to the account that held it.");
            return;
        }
        TakeOver(c, account.Id, roomName);
        if (!_held.TryGetValue(account.Id, out var held) || held.Room.Lobby != c.Lobby || (!string.IsNullOrEmpty(roomName) && held.Room.Name != roomName))
        {
            NoSeat(c, account.Id, roomName);
            return;
        }
        var (room, player) = held;
        lock (LobbyGate(room.Lobby))
        lock (room.Gate)
        {
            if (player.Held is not { } hold || !room.Players.Contains(player) || room.Removed)
            {
                NoSeat(c, account.Id, roomName);
                return;
            }
            hold.Timer.Dispose();
            player.Held = null;
            _held.TryRemove(new KeyValuePair<long, (Room, Player)>(account.Id, held));
            player.Connection = c;
            c.Room = room;
            c.Player = player;
            if (room.Match is { } match)
            {
                if (match.Staked && !match.Closed)
                {
                    // Moved to the new connection, never freed between: the seat stays this node's.
                    _stakedSeats[account.Id] = c;
                    ReleaseStakedSeat(hold.Dropped);
                }
                match.AbsentTurn?.Dispose();
                match.AbsentTurn = null;
                // Back in its own turn: its clock on screen starts again, so does the server's.
                if (match.Rules.ActorOf(match.Rules.Turn) == player.ActorNumber) match.Clock?.Restart();
            }
            _log.LogInformation("Room {Room}: actor {Actor} rejoined its held seat", room.Name, player.ActorNumber);
            c.Send(static (to, e) => to.JoinedRoom(e), room.Snapshot(player.ActorNumber) with { Match = LogOf(room, spectator: false) });
            room.SendToOthers(player, static (to, e) => to.PlayerReturned(e), new PlayerReturnedEvent(player.ActorNumber));
        }
    }

    private void NoSeat(ClientConnection c, long account, string? roomName)
    {
        var (code, message) = OutcomeOf(account, roomName) ?? (RoomsErrorCodes.NoHeldSeat, "No seat of this account is held in a match being played.");
        Fail(c, static (to, e) => to.RejoinFailed(e), code, message);
    }

    private void TakeOver(ClientConnection c, long account, string? roomName)
    {
        foreach (var other in _connections.Values)
        {
            if (ReferenceEquals(other, c) || other.Account?.Id != account || other.Room is not { Match: not null } room
                || (!string.IsNullOrEmpty(roomName) && room.Name != roomName)) continue;
            if (Hold(other)) other.Drop(RoomsErrorCodes.SeatTaken, "Another connection of this account took this seat back.");
        }
    }

    /// Whether the caller's account has a seat held, and where: the home screen offers it back.
    public void FindHeldSeat(ClientConnection c)
    {
        if (!RequireConnected(c, "FindHeldSeat")) return;
        if (c.Account is { } account && _held.TryGetValue(account.Id, out var held) && held.Room.Lobby == c.Lobby)
        {
            var (room, player) = held;
            lock (room.Gate)
            {
                if (player.Held is { } hold && room.Match is { } match)
                {
                    c.Send(static (to, e) => to.HeldSeat(e), new HeldSeatEvent(room.Name, SecondsLeft(hold), match.Stake > 0 ? match.Stake : Stakes.Of(room.Properties),
                        match.Nicknames, null));
                    return;
                }
            }
        }
        c.Send(static (to, e) => to.HeldSeat(e), new HeldSeatEvent(null, 0, 0, [], c.Account is { } a ? OutcomeOf(a.Id, null)?.Message : null));
    }

    private double SecondsLeft(SeatHold hold) => Math.Max(0, (hold.Until - _time.GetUtcNow()).TotalSeconds);

    /// The match's setup and inputs so far, for a late client. Caller holds the room's gate.
    private MatchLogInfo? LogOf(Room room, bool spectator)
    {
        if (room.Match is not { } match) return null;
        var held = room.Players.Where(p => p.Held is not null).Select(p => new HeldInfo(p.ActorNumber, SecondsLeft(p.Held!))).ToArray();
        return new MatchLogInfo(room.Scene ?? _o.MatchScene, match.Rules.Setup.MasterActor, match.Rules.Setup.Actors, match.Nicknames,
            match.Log.ToArray(), held, _o.RejoinSeconds, spectator);
    }

    /// Arms the end of the turn of a held seat in turn: the pass it owes at once, else a timeout
    /// after a client's turn. Nothing is decided for the seat beyond what its silent client would
    /// send: no roll, no move, not even a lone legal one. Caller holds the room's gate.
    private void PlayAbsentTurn(Room room, RefereedMatch match)
    {
        match.AbsentTurn?.Dispose();
        match.AbsentTurn = null;
        if (room.Removed || match.Closed || match.Rules.Ended) return;
        var actor = match.Rules.ActorOf(match.Rules.Turn);
        if (room.Players.FirstOrDefault(p => p.ActorNumber == actor) is not { Held: not null }) return;
        var due = TimeSpan.FromSeconds(match.Rules.RequiredPass != TurnPass.None ? OwedPassSeconds : _o.AbsentTurnSeconds);
        match.AbsentTurn = _time.CreateTimer(_ => AbsentTurnDue(room, match), null, due, Timeout.InfiniteTimeSpan);
    }

    // A pass the seat owes (its client sends it as soon as the roll comes) goes out at once, on a
    // timer of its own so that it is never sent inside the call that caused it.
    private const double OwedPassSeconds = 0.05;

    private void AbsentTurnDue(Room room, RefereedMatch match)
    {
        using var scope = _log.BeginScope(ScopeOf(room));
        try
        {
            lock (LobbyGate(room.Lobby))
            lock (room.Gate)
            {
                if (room.Removed || room.Match != match || match.Closed || match.Rules.Ended) return;
                var rules = match.Rules;
                var actor = rules.ActorOf(rules.Turn);
                if (room.Players.FirstOrDefault(p => p.ActorNumber == actor) is not { Held: not null } player) return;
                var method = rules.RequiredPass switch
                {
                    TurnPass.Repeat => "RepeatPlayerTurn",
                    TurnPass.Next => "NextPlayerTurn",
                    _ => rules.Timeouts(rules.Turn) < 2 ? "NextPlayerTurn" : null,
                };
                if (method is null)
                {
                    // The third turn run out: out as idle, as a silent client takes itself out.
                    player.Properties[PlayerProperties.Idle] = IdleTrue;
                    room.SendToAll(static (to, e) => to.PlayerPropertiesChanged(e),
                        new PlayerPropertiesChangedEvent(actor, new Dictionary<string, JsonElement> { [PlayerProperties.Idle] = IdleTrue }));
                    GiveUp(room, player, RoomsErrorCodes.TurnTimedOut,
                        "Your turn ran out three times while you were away; the match counts you as having left it, idle.");
                    return;
                }
                var args = EmptyArray;
                var echo = true;
                if (Judge(room, match, actor, MatchViews.Controller, method, ref args, ref echo) is { } refusal)
                {
                    _log.LogWarning("Room {Room}: the absent seat of actor {Actor} was refused {Method}: {Reason}", room.Name, actor, method, refusal);
                    return;
                }
                room.SendToAll(static (to, e) => to.RemoteCall(e), new RemoteCallEvent(actor, MatchViews.Controller, method, args));
            }
        }
        catch (Exception e)
        {
            _log.LogError(e, "The absent turn of room {Room} failed", room.Name);
        }
    }
}
