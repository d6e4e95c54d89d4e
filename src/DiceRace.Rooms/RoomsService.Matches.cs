using System.Text.Json;
using DiceRace.Rooms.Referee;
using DiceRace.Rules;
using Microsoft.Extensions.Logging;

namespace DiceRace.Rooms;

// Staked rooms: who may sit in them, the match record, the referee and the settlement.
public sealed partial class RoomsService
{
    /// Reserves the account's one staked seat for a room with these properties, or says why not.
    /// Rooms without a stake, or a service without a bank, admit anyone.
    private Values.Refusal? TakeStakedSeat(ClientConnection c, IReadOnlyDictionary<string, JsonElement>? properties)
    {
        if (_bank is null || Stakes.Of(properties) == 0) return null;
        if (c.Account is not { } account)
            return new(RoomsErrorCodes.SignInRequired, "Sign in first: rooms with a stake admit only signed-in accounts.");
        if (!_stakedSeats.TryAdd(account.Id, c) && _stakedSeats.GetValueOrDefault(account.Id) != c)
            return new(RoomsErrorCodes.AlreadySeated, "This account already holds a seat in a room with a stake.");
        return null;
    }

    private void ReleaseStakedSeat(ClientConnection c)
    {
        if (c.Account is { } account) _stakedSeats.TryRemove(new KeyValuePair<long, ClientConnection>(account.Id, c));
    }

    /// Starts refereeing when the master loads the match scene in a staked room, seating the players
    /// present; or says why such a load is refused. Neither for any other load. Caller holds the gate.
    private (RefereedMatch? Match, string? Refused) OpenMatch(Room room, string scene)
    {
        if (_bank is null || scene != _o.MatchScene) return (null, null);
        var stake = Stakes.Of(room.Properties);
        if (stake == 0) return (null, null);
        if (room.Players.Count is < 2 or > Board.Teams)
            return (null, $"A match with a stake needs 2 to {Board.Teams} players present, not {room.Players.Count}.");
        var seats = room.Players.Select(p => p.ActorNumber).ToList();
        room.Match = new RefereedMatch(new Match(new MatchSetup(seats, room.MasterActorNumber)), stake,
            _time.GetUtcNow().AddSeconds(_o.PaySeconds));
        return (room.Match, null);
    }

    /// Runs a call through the rules; null when it may be relayed, else the reason. Caller holds the gate.
    private string? Judge(Room room, RefereedMatch match, int sender, int viewId, string method, JsonElement args)
    {
        var turn = match.Rules.Turn;
        var shuffled = match.Rules.Shuffled;
        var outcome = CallReferee.Judge(match.Rules, sender, viewId, method, args);
        if (!outcome.Accepted)
        {
            _log.LogInformation("Room {Room}: call {Method} of actor {Actor} refused: {Reason}", room.Name, method, sender, outcome.Refusal);
            return outcome.Refusal;
        }
        // Until the master shuffles, nobody can roll: the clock waits for the shuffle alone.
        if (match.Rules.Shuffled && (!shuffled || match.Rules.SeatOf(sender) == turn || match.Rules.Turn != turn))
            match.Clock?.Restart();
        if (outcome.Ended) Settle(room, match);
        return null;
    }

    /// A player left a refereed room; caller holds the gate.
    private void Departed(Room room, RefereedMatch match, int actor)
    {
        var (turn, master) = (match.Rules.Turn, match.Rules.MasterActor);
        var outcome = match.Rules.Depart(actor);
        if (!outcome.Accepted) return;
        if (match.Rules.Shuffled ? match.Rules.Turn != turn : match.Rules.MasterActor != master) match.Clock?.Restart();
        if (match.Id != 0) _ = Bank(() => _bank!.SeatLeftAsync(match.Id, actor), "record a departure");
        if (outcome.Ended) Settle(room, match);
    }

    /// Records the winner once; the bank pays the pot, or calls the match off when the winner never paid.
    /// The players still on the result screen may sit in another staked room from then on.
    private void Settle(Room room, RefereedMatch match)
    {
        if (match.Settled || match.Id == 0 || !match.Rules.Ended) return;
        match.Settled = true;
        match.Clock?.Dispose();
        foreach (var p in room.Players) ReleaseStakedSeat(p.Connection);
        var winner = match.Rules.ActorOf(match.Rules.Winner);
        _log.LogInformation("Room {Room}: match {Match} won by actor {Actor}", room.Name, match.Id, winner);
        _ = Bank(() => _bank!.SettleAsync(match.Id, winner), "settle the match");
    }

    /// Arms the clock of the first turn when the match scene is sent; caller holds the gate.
    private void StartTurnClock(Room room, RefereedMatch match) =>
        match.Clock = new TurnClock(_time, TimeSpan.FromSeconds(_o.TurnSilenceSeconds), () => TurnClockFired(room, match));

    /// The seat in turn that has gone the whole limit without an accepted call (or, before the first
    /// roll, a master that has not shuffled the die) is taken out as an honest client takes itself
    /// out on its third timeout: "idle" set for all to see, then it leaves.
    private void TurnClockFired(Room room, RefereedMatch match)
    {
        try
        {
            lock (LobbyGate(room.Lobby))
            lock (room.Gate)
            {
                if (room.Removed || match.Settled || match.Rules.Ended || !match.Clock!.Expired()) return;
                // The match waits for the master's shuffle first, then for the seat in turn.
                var shuffled = match.Rules.Shuffled;
                var actor = shuffled ? match.Rules.ActorOf(match.Rules.Turn) : match.Rules.MasterActor;
                if (room.Players.FirstOrDefault(p => p.ActorNumber == actor) is not { } player) return;
                _log.LogInformation("Room {Room}: actor {Actor} made no {What} for {Seconds} s; taken out as idle",
                    room.Name, actor, shuffled ? "call in its turn" : "shuffle of the die", _o.TurnSilenceSeconds);
                player.Properties[TurnClock.IdleProperty] = IdleTrue;
                room.SendToAll(RoomsEvents.PlayerPropertiesChanged,
                    new PlayerPropertiesChangedEvent(actor, new Dictionary<string, JsonElement> { [TurnClock.IdleProperty] = IdleTrue }));
                player.Connection.SendError(RoomsErrorCodes.TurnTimedOut, shuffled
                    ? $"No call in this turn for {_o.TurnSilenceSeconds:0.#} seconds; the seat is taken out as idle."
                    : $"The die was not shuffled within {_o.TurnSilenceSeconds:0.#} seconds; the seat is taken out as idle.", "RemoteCall");
                // Both gates are held, so nothing of this player's comes between the kick and the departure.
                LeaveCurrentRoom(player.Connection, notifySelf: true);
            }
        }
        catch (Exception e)
        {
            _log.LogError(e, "The turn clock of room {Room} failed", room.Name);
        }
    }

    private static readonly JsonElement IdleTrue = JsonDocument.Parse("true").RootElement.Clone();

    /// After the time to pay, seats that have not paid are taken out of the room like a departure.
    private async Task DropUnpaidLaterAsync(Room room, RefereedMatch match)
    {
        var wait = match.PayBy - _time.GetUtcNow();
        if (wait > TimeSpan.Zero) await Task.Delay(wait, _time).ConfigureAwait(false);
        IReadOnlyList<int> dropped;
        try
        {
            dropped = await _bank!.DropUnpaidAsync(match.Id).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _log.LogError(e, "Closing the unpaid seats of match {Match} failed", match.Id);
            return;
        }
        foreach (var actor in dropped)
        {
            ClientConnection? c;
            lock (room.Gate) c = room.Players.FirstOrDefault(p => p.ActorNumber == actor)?.Connection;
            if (c is null) continue;
            _log.LogInformation("Room {Room}: actor {Actor} did not pay the stake in time", room.Name, actor);
            c.SendError(RoomsErrorCodes.StakeNotPaid, $"The stake was not paid within {_o.PaySeconds:0.#} seconds; the seat is closed.", "LoadScene");
            LeaveCurrentRoom(c, notifySelf: true);
        }
    }

    private async Task Bank(Func<Task> work, string what)
    {
        try
        {
            await work().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _log.LogError(e, "The bank could not {What}", what);
        }
    }
}
