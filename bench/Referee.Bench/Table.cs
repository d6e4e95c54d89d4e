using System.Diagnostics;
using System.Net;
using System.Text.Json;
using DiceRace.Rules;
using Microsoft.AspNetCore.SignalR.Client;

/// A room that plays one match at the bench's pace, started after its place in the ramp.
interface IPlayedTable
{
    Task PlayAsync(TimeSpan interval, TimeSpan startAfter);
}

/// One staked room of four seats playing one match at the game's pace: the seat in turn decides
/// each call from its own copy of the match, applies it and sends it; every other seat checks what
/// it receives against what was sent and applies it to its own copy. Unstaked, nothing is paid.
sealed class Table(int index, Seat[] seats, int stake, Tally tally, bool refereed, string lobby) : IPlayedTable
{
    private int _rolls;
    private const int MaxCalls = 20_000;
    private static readonly TimeSpan DeliveryWait = TimeSpan.FromSeconds(20);
    private readonly Random _random = new(index);
    // The one call in flight: only the seat in turn sends, and only after everyone has the last call.
    private Call? _call;
    private int _sender;
    private string? _args = "[]";
    private long _sentAt;
    private int _pending;
    private TaskCompletionSource _delivered = Done();

    public async Task OpenAsync()
    {
        foreach (var s in seats)
        {
            s.OnCall = Received;
            s.OnFault = tally.Fault;
        }
        await seats[0].CreateAsync(stake, seats.Length, index);
        for (var i = 1; i < seats.Length; i++) await seats[i].JoinAsync(stake, seats.Length, index);
    }

    /// Loads "Game" (the referee takes the stakes), sends the game's stake withdrawals, plays the
    /// match through and has the winner send the game's deposit of the pot.
    public async Task PlayAsync(TimeSpan interval, TimeSpan startAfter)
    {
        try
        {
            await Task.Delay(startAfter);
            // The pace's phase is the start's, so rooms started apart send apart.
            using var pace = new PeriodicTimer(interval);
            await seats[0].Hub.InvokeAsync("LoadScene", "Game");
            await Task.WhenAll(seats.Select(s => s.SceneLoaded.Task)).WaitAsync(DeliveryWait);
            var setup = new MatchSetup(seats.Select(s => s.Actor), seats[0].Actor);
            foreach (var s in seats) s.Match = new Match(setup);
            if (stake > 0) await Task.WhenAll(seats.Select((s, i) => PayAsync(s, i)));

            var board = seats[0].Match!;
            var ended = false;
            for (var calls = 0; !ended; calls++)
            {
                if (calls == MaxCalls) throw new InvalidOperationException($"no winner after {MaxCalls} calls");
                await pace.WaitForNextTickAsync();
                await DeliveredAsync(onTick: true);
                var inTurn = seats.First(s => s.Actor == board.ActorOf(board.Turn));
                await SendAsync(inTurn, Player.Next(inTurn.Match!, _random, refereed ? null : () => BenchDice.Face(lobby, _rolls)));
                ended = inTurn.Match!.Ended;
            }
            await DeliveredAsync(onTick: false);
            var digest = board.Digest();
            if (seats.Any(s => s.Match!.Digest() != digest)) throw new InvalidOperationException("the seats' boards differ");
            tally.MatchEnded();
            if (stake > 0) await ClaimAsync(seats.First(s => s.Actor == board.ActorOf(board.Winner)));
        }
        catch (Exception e)
        {
            tally.Fault($"room {index}: {e.Message}");
        }
    }

    private async Task PayAsync(Seat seat, int i)
    {
        var (status, body) = await seat.PointsAsync("withdraw", stake, $"stake-{index}-{i}");
        if (status != HttpStatusCode.OK) throw new InvalidOperationException($"stake withdrawal refused: {(int)status} {body}");
    }

    /// The game's deposit of the pot (stake × seats): the referee paid it as it settled the match, so
    /// the reply carries the new balance; a second deposit of it moves nothing.
    private async Task ClaimAsync(Seat winner)
    {
        var pot = stake * seats.Length;
        var won = BenchServer.StartingBalance - stake + pot;
        // Until the settling write is in, the wallet answers 503 "not over yet"; the game asks again, as here.
        var (status, body) = await winner.PointsAsync("deposit", pot, $"pot-{index}");
        for (var tries = 0; status == HttpStatusCode.ServiceUnavailable && tries < 60; tries++)
        {
            await Task.Delay(TimeSpan.FromSeconds(1));
            (status, body) = await winner.PointsAsync("deposit", pot, $"pot-{index}");
        }
        if (status == HttpStatusCode.OK && body.GetProperty("points").GetInt32() == won) tally.ClaimPaid();
        else if (refereed) tally.Fault($"room {index}: the winner's deposit got {(int)status} {body}");
        var (again, second) = await winner.PointsAsync("deposit", pot, $"pot-again-{index}");
        if (again == HttpStatusCode.OK && second.GetProperty("points").GetInt32() == won) tally.SecondClaimIdle();
        else if (refereed) tally.Fault($"room {index}: a second deposit got {(int)again} {second}");
    }

    /// Waits until everyone has the call in flight, so the next decision sees the whole board.
    private async Task DeliveredAsync(bool onTick)
    {
        if (_delivered.Task.IsCompleted) return;
        if (onTick) tally.PaceSlipped();
        await _delivered.Task.WaitAsync(DeliveryWait);
    }

    private async Task SendAsync(Seat sender, Call call)
    {
        if (!call.Roll)
        {
            var own = call.Apply(sender.Match!);
            if (!own.Accepted) throw new InvalidOperationException($"{call.Method} refused by the sender's own board: {own.Refusal}");
        }
        _call = call;
        _sender = sender.Actor;
        // A roll's face is what arrives (the server's, when it draws): the first receipt sets it, every other must match.
        _args = call.Roll ? null : JsonSerializer.Serialize(call.Args);
        _pending = call.Roll ? seats.Length : seats.Length - 1;
        _delivered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _sentAt = Stopwatch.GetTimestamp();
        await sender.Hub.SendAsync("RemoteCall", call.View, call.Method, call.Target, call.Args);
    }

    private static TaskCompletionSource Done()
    {
        var done = new TaskCompletionSource();
        done.SetResult();
        return done;
    }

    private void Received(Seat seat, JsonElement e)
    {
        var call = _call;
        var args = e.GetProperty("args").GetRawText();
        if (call is { Roll: true }) Interlocked.CompareExchange(ref _args, args, null);
        if (call is null || e.GetProperty("sender").GetInt32() != _sender || e.GetProperty("viewId").GetInt32() != call.View
            || e.GetProperty("method").GetString() != call.Method || args != _args)
        {
            tally.Fault($"room {index}: {seat.UserName} got {e}, expected {call?.Method} from actor {_sender}");
            return;
        }
        var outcome = call.Roll ? seat.Match!.TurnDice(_sender, e.GetProperty("args")[0].GetInt32()) : call.Apply(seat.Match!);
        if (call.Roll && seat == seats[0]) Interlocked.Increment(ref _rolls);
        if (!outcome.Accepted) tally.Fault($"room {index}: {seat.UserName} refused {call.Method}: {outcome.Refusal}");
        if (Interlocked.Decrement(ref _pending) != 0) return;
        tally.Relayed(_sentAt, call.Roll);
        _delivered.TrySetResult();
    }
}
