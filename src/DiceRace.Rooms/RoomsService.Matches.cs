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
        if (c.Account is { } account && _stakedSeats.TryRemove(new KeyValuePair<long, ClientConnection>(account.Id, c))) FreeUnlessSeated(c);
    }

    /// Starts refereeing when the master loads a match scene, seating the players present: every
    /// room's die is drawn here; in a staked room it also starts the bank's open of the record, which
    /// takes the stakes of the seats still present. Or says why such a load is refused. Neither for
    /// any other load. Caller holds the room's gate.
    private (RefereedMatch? Match, string? Refused) OpenMatch(Room room, string scene)
    {
        if (scene != _o.MatchScene && scene != _o.LegacyMatchScene) return (null, null);
        var stake = _bank is null || scene != _o.MatchScene || room.Players.Any(p => p.Connection?.Account is null) ? 0 : Stakes.Of(room.Properties);
        if (room.Players.Count is < 2 or > Board.Teams)
            return (null, stake > 0 ? $"A match with a stake needs 2 to {Board.Teams} players present, not {room.Players.Count}." : null);
        var seats = room.Players.Select(p => p.ActorNumber).ToList();
        var rules = new Match(new MatchSetup(seats, room.MasterActorNumber));
        var dice = new MatchDice(_dice, room.Lobby, room.Name, () => room.Players
            .Where(p => rules.SeatOf(p.ActorNumber) >= 0)
            .Select(p => (p.ActorNumber, (IReadOnlyDictionary<string, JsonElement>)p.Properties)));
        var match = new RefereedMatch(rules, dice, stake, new BankWrites(_time, _log, _stopping.Token, what => Metrics?.BankWriteRetried(what)))
        {
            Nicknames = room.Players.Select(p => p.Nickname).ToArray(),
            Started = _time.GetUtcNow(),
        };
        room.Match = match;
        if (!match.Staked) return (match, null);
        // Staked rooms admit only accounts, so every seat has one.
        var accounts = room.Players.ToDictionary(p => p.ActorNumber, p => p.Connection!.Account!.Id);
        _refereed[match] = room;
        match.Opened = match.Writes.Add("open the match", async () =>
        {
            // Who pays is decided at each try: a player who left meanwhile pays nothing.
            List<StakedSeat> staked;
            lock (room.Gate)
                staked = seats.Select(a => new StakedSeat(a, accounts[a], room.Players.Any(p => p.ActorNumber == a))).ToList();
            var opened = await _bank!.OpenMatchAsync(match.Key, room.Name, stake, staked).ConfigureAwait(false);
            lock (room.Gate) (match.Id, match.Paid) = (opened.Id, opened.Paid);
        });
        return (match, null);
    }

    /// Once the record is open: the scene and its seats for everyone, the turn clock, and the seats
    /// whose stake was not covered taken out. Caller holds the lobby's and the room's gates.
    private void MatchOpened(Room room, RefereedMatch match, string scene, int master, bool wasOpen)
    {
        if (!room.Removed)
        {
            Commit(room, match);
            SendLoad(room, scene, master, match.Rules.Setup.Actors.ToArray(), wasOpen);
        }
        _log.LogInformation("Room {Room}: match {Match} opened, stakes of {Stake} held for actors {Paid}",
            room.Name, match.Id, match.Stake, string.Join(", ", match.Paid));
        // Closed already: everyone but one left while the record was being opened, or the server is stopping.
        if (match.Closed) return;
        StartTurnClock(room, match);
        foreach (var actor in match.Rules.Setup.Actors.Except(match.Paid))
            TakeOut(room, actor, RoomsErrorCodes.StakeNotPaid,
                $"The balance did not cover the stake of {match.Stake:n0} points when the match opened; the seat is closed.", RoomsMethods.LoadScene);
        Settle(room, match);
    }

    /// Runs a call through the rules; null when it may be relayed, else the reason. A roll asked for
    /// is drawn here and its index becomes the call's argument, relayed to every player. Caller holds the gate.
    private string? Judge(Room room, RefereedMatch match, int sender, int viewId, string method, ref JsonElement args, ref bool echo)
    {
        var turn = match.Rules.Turn;
        var outcome = CallReferee.Judge(match.Rules, sender, viewId, method, args, match.Draw);
        if (!outcome.Accepted)
        {
            _log.LogInformation("Room {Room}: call {Method} of actor {Actor} refused: {Reason}", room.Name, method, sender, outcome.Refusal);
            return outcome.Refusal;
        }
        if (viewId == MatchViews.Controller && outcome.Roll > 0)
        {
            args = RollArguments[outcome.Roll - 1];
            echo = true;
        }
        if (match.Rules.SeatOf(sender) == turn || match.Rules.Turn != turn) match.Clock?.Restart();
        match.Log.Add(new MatchLogEntry(sender, viewId, method, args));
        if (outcome.Ended) Settle(room, match);
        PlayComputerTurn(room, match);
        PlayAbsentTurn(room, match);
        return null;
    }

    private static readonly JsonElement[] RollArguments =
        Enumerable.Range(0, 6).Select(i => JsonDocument.Parse($"[{i}]").RootElement.Clone()).ToArray();

    /// A player left a refereed room; caller holds the gate.
    private void Departed(Room room, RefereedMatch match, int actor, bool idle)
    {
        var turn = match.Rules.Turn;
        var outcome = match.Rules.Depart(actor);
        if (!outcome.Accepted) return;
        match.Log.Add(new MatchLogEntry(actor, MatchLogEntry.DepartureView, MatchLogEntry.Left, idle ? LeftIdle : LeftNotIdle));
        if (match.Rules.Turn != turn) match.Clock?.Restart();
        // A player leaving a closed match (the result screen, a server stopping) is no departure from it.
        if (match.Staked && !match.Closed) Write(match, "record a departure", id => _bank!.SeatLeftAsync(id, actor));
        if (outcome.Ended) Settle(room, match);
        PlayComputerTurn(room, match);
        if (match.Rules.Turn != turn) PlayAbsentTurn(room, match);
    }

    private static readonly JsonElement LeftIdle = JsonDocument.Parse("[true]").RootElement.Clone();
    private static readonly JsonElement LeftNotIdle = JsonDocument.Parse("[false]").RootElement.Clone();

    /// The bank pays the winner stake × paid seats as it settles the match, in one write, and then
    /// keeps its rolls; the die's seed is revealed to the room. A match without a stake only reveals.
    /// The players still on the result screen may sit in another staked room from then on.
    private void Settle(Room room, RefereedMatch match)
    {
        if (!match.Rules.Ended) return;
        if (!match.Staked)
        {
            Reveal(room, match);
            return;
        }
        if (match.Closed) return;
        Close(room, match);
        var winner = match.Rules.ActorOf(match.Rules.Winner);
        _log.LogInformation("Room {Room}: match {Match} won by actor {Actor}", room.Name, match.Id, winner);
        _ = Write(match, "settle the match", id => _bank!.SettleAsync(id, winner));
        Reveal(room, match);
        var rolls = StoredRolls(match);
        Finish(match, "store the rolls", id => _bank!.RecordDiceAsync(id, rolls));
    }

    /// A stop calls every open match off, so that the connections it then drops one by one are no
    /// departures that hand the last one the pot; the bank refunds each match's stakes.
    internal void CallOffOpenMatches()
    {
        foreach (var (match, room) in _refereed)
        {
            lock (room.Gate)
            {
                if (match.Closed) continue;
                Close(room, match);
                _log.LogInformation("Room {Room}: match {Match} called off: the server is stopping", room.Name, match.Id);
                Finish(match, "call the match off", id => _bank!.CallOffAsync(id));
            }
        }
    }

    /// Waits for the bank's writes of every match until the stop's deadline; then gives up the rest.
    internal async Task FinishBankWritesAsync(CancellationToken deadline)
    {
        try
        {
            await Task.WhenAll(_refereed.Keys.Select(m => m.Writes.Done)).WaitAsync(deadline).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            await _stopping.CancelAsync().ConfigureAwait(false);
        }
    }

    private void Close(Room room, RefereedMatch match)
    {
        match.Closed = true;
        match.Clock?.Dispose();
        match.AbsentTurn?.Dispose();
        foreach (var p in room.Players)
            if ((p.Connection ?? p.Held?.Dropped) is { } c) ReleaseStakedSeat(c);
    }

    /// Queues a write of the match behind its others; one that comes after an open that was given up has nothing to write to.
    private Task<bool> Write(RefereedMatch match, string what, Func<long, Task> write) =>
        match.Writes.Add(what, () => match.Id == 0 ? Task.CompletedTask : write(match.Id));

    /// The match's last write: the service stops following it once the write is done.
    private void Finish(RefereedMatch match, string what, Func<long, Task> write) =>
        _ = Write(match, what, write).ContinueWith(done => _refereed.TryRemove(match, out _), TaskScheduler.Default);

    /// True when the account is in a staked room without a seat in a match being played there (it
    /// joined once the match had opened) or before the match opened: it owes no stake.
    public bool SitsOutsideMatch(long account)
    {
        if (!_stakedSeats.TryGetValue(account, out var c) || c.Room is not { } room) return false;
        lock (room.Gate)
            return ReferenceEquals(c.Room, room) && c.Player is { } player
                && (room.Match is not { } match || !match.Rules.Setup.Actors.Contains(player.ActorNumber));
    }

    /// Arms the clock of the first turn when the match scene is sent; caller holds the gate.
    private void StartTurnClock(Room room, RefereedMatch match) =>
        match.Clock = new TurnClock(_time, TimeSpan.FromSeconds(_o.TurnSilenceSeconds), () => TurnClockFired(room, match));

    /// The seat in turn that has gone the whole limit without an accepted call is taken out as an
    /// honest client takes itself out on its third timeout: "idle" set for all to see, then it leaves.
    private void TurnClockFired(Room room, RefereedMatch match)
    {
        using var scope = _log.BeginScope(ScopeOf(room));
        try
        {
            lock (LobbyGate(room.Lobby))
            lock (room.Gate)
            {
                if (room.Removed || match.Closed || match.Rules.Ended || !match.Clock!.Expired()) return;
                var actor = match.Rules.ActorOf(match.Rules.Turn);
                if (room.Players.FirstOrDefault(p => p.ActorNumber == actor) is not { } player) return;
                _log.LogInformation("Room {Room}: actor {Actor} made no call in its turn for {Seconds} s; taken out as idle",
                    room.Name, actor, _o.TurnSilenceSeconds);
                player.Properties[PlayerProperties.Idle] = IdleTrue;
                room.SendToAll(static (to, e) => to.PlayerPropertiesChanged(e),
                    new PlayerPropertiesChangedEvent(actor, new Dictionary<string, JsonElement> { [PlayerProperties.Idle] = IdleTrue }));
                TakeOut(room, actor, RoomsErrorCodes.TurnTimedOut,
                    $"No call in this turn for {_o.TurnSilenceSeconds:0.#} seconds; the seat is taken out as idle.", RoomsMethods.RemoteCall);
            }
        }
        catch (Exception e)
        {
            _log.LogError(e, "The turn clock of room {Room} failed", room.Name);
        }
    }

    private static readonly JsonElement IdleTrue = JsonDocument.Parse("true").RootElement.Clone();

    /// Takes a present player out of the room, telling it why. Caller holds the lobby's and the
    /// room's gates, so the player is in this room and nothing of its comes between the two.
    private void TakeOut(Room room, int actor, string code, string message, string operation)
    {
        if (room.Players.FirstOrDefault(p => p.ActorNumber == actor) is not { Connection: { } c }) return;
        c.SendError(code, message, operation);
        LeaveCurrentRoom(c, notifySelf: true);
    }
}
