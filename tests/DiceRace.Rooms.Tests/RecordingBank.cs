using System.Collections.Concurrent;
using System.Globalization;
using DiceRace.Rooms.Referee;

namespace DiceRace.Rooms.Tests;

/// A bank for the rooms service alone: the token "account-N" is account N (see TestTokens), every seat that pays is
/// covered, and what the referee writes (opens, departures, settlements, call-offs) is kept for the
/// test to read. A write of a kind told to fail throws that many times before it goes through.
public sealed class RecordingBank : IMatchBank
{
    private const string TokenPrefix = "account-";
    private static long _lastAccount;
    private long _lastMatch;
    private readonly ConcurrentDictionary<string, OpenedMatch> _byKey = new();
    private readonly ConcurrentDictionary<long, IReadOnlyList<StakedSeat>> _seats = new();
    private readonly ConcurrentDictionary<long, TaskCompletionSource<int>> _winners = new();
    private readonly ConcurrentDictionary<long, TaskCompletionSource> _calledOff = new();
    private readonly Dictionary<string, int> _failuresLeft = new();
    private readonly ConcurrentQueue<string> _attempts = new();
    private readonly ConcurrentQueue<(long Match, int Actor)> _left = new();
    private readonly ConcurrentDictionary<long, TaskCompletionSource<MatchDiceRecord>> _dice = new();

    /// A token of an account no other test uses.
    public static string NewToken() => TokenPrefix + Interlocked.Increment(ref _lastAccount).ToString(CultureInfo.InvariantCulture);

    public static long AccountOf(string token) => long.Parse(token[TokenPrefix.Length..], CultureInfo.InvariantCulture);

    public long LastMatch => Interlocked.Read(ref _lastMatch);

    public IReadOnlyList<(long Match, int Actor)> Left => _left.ToArray();

    /// The seats the match was opened with, as the referee gave them.
    public IReadOnlyList<StakedSeat> SeatsOf(long match) => _seats[match];

    /// Whether the token is one NewToken made: the test scheme signs it in as that account.
    public static bool IsToken(string token) => token.StartsWith(TokenPrefix, StringComparison.Ordinal);

    /// Every write tried, by name ("open", "left", "settle", "calloff"), failed ones too.
    public IReadOnlyList<string> Attempts => _attempts.ToArray();

    /// The next count writes of this kind throw.
    public void Fail(string kind, int count)
    {
        lock (_failuresLeft) _failuresLeft[kind] = count;
    }

    public Task<OpenedMatch> OpenMatchAsync(string key, string room, int stake, IReadOnlyList<StakedSeat> seats)
    {
        Attempt("open");
        return Task.FromResult(_byKey.GetOrAdd(key, _ =>
        {
            var id = Interlocked.Increment(ref _lastMatch);
            _seats[id] = seats;
            return new OpenedMatch(id, seats.Where(s => s.Pays).Select(s => s.Actor).ToList());
        }));
    }

    public Task SeatLeftAsync(long match, int actor)
    {
        Attempt("left");
        _left.Enqueue((match, actor));
        return Task.CompletedTask;
    }

    public Task SettleAsync(long match, int winnerActor)
    {
        Attempt("settle");
        Winner(match).TrySetResult(winnerActor);
        return Task.CompletedTask;
    }

    public Task CallOffAsync(long match)
    {
        Attempt("calloff");
        CalledOff(match).TrySetResult();
        return Task.CompletedTask;
    }


    /// The nodes whose open matches this node was asked to call off, in the order asked.
    public IReadOnlyList<string> NodesCalledOff => _nodesCalledOff.ToArray();
    private readonly ConcurrentQueue<string> _nodesCalledOff = new();
    private readonly TaskCompletionSource _nodeCalledOff = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task<int> CallOffNodeAsync(string node)
    {
        Attempt("calloff node");
        _nodesCalledOff.Enqueue(node);
        _nodeCalledOff.TrySetResult();
        return Task.FromResult(0);
    }

    /// Waits until the node was first asked to call off some node's matches.
    public Task NodeCalledOffAsync(TimeSpan timeout) => _nodeCalledOff.Task.WaitAsync(timeout);

    public Task RecordDiceAsync(long match, MatchDiceRecord dice)
    {
        _dice.GetOrAdd(match, _ => new(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult(dice);
        return Task.CompletedTask;
    }

    /// The rolls the referee stored with the match.
    public Task<MatchDiceRecord> DiceAsync(long match) =>
        _dice.GetOrAdd(match, _ => new(TaskCreationOptions.RunContinuationsAsynchronously)).Task.WaitAsync(TestClient.Wait);

    /// The account the referee paid the pot of the match to.
    public async Task<long> WinnerAccountAsync(long match)
    {
        var actor = await Winner(match).Task.WaitAsync(TestClient.Wait);
        return _seats[match].Single(s => s.Actor == actor).Account;
    }

    public Task CalledOffAsync(long match) => CalledOff(match).Task.WaitAsync(TestClient.Wait);

    public bool Settled(long match) => Winner(match).Task.IsCompleted;

    private void Attempt(string kind)
    {
        _attempts.Enqueue(kind);
        lock (_failuresLeft)
        {
            if (!_failuresLeft.TryGetValue(kind, out var left) || left == 0) return;
            _failuresLeft[kind] = left - 1;
        }
        throw new IOException($"the bank refused the {kind} write");
    }

    private TaskCompletionSource<int> Winner(long match) =>
        _winners.GetOrAdd(match, _ => new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously));

    private TaskCompletionSource CalledOff(long match) =>
        _calledOff.GetOrAdd(match, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
}
