using System.Collections.Concurrent;
using System.Globalization;
using DiceRace.Rooms.Referee;

namespace DiceRace.Rooms.Tests;

/// A bank for the rooms service alone: the token "account-N" is account N, every seat counts as
/// paid, and what the referee reports (departures, the winner) is kept for the test to read.
public sealed class RecordingBank : IMatchBank
{
    private const string TokenPrefix = "account-";
    private static long _lastAccount;
    private long _lastMatch;
    private readonly ConcurrentDictionary<long, IReadOnlyList<(int Actor, long Account)>> _seats = new();
    private readonly ConcurrentDictionary<long, TaskCompletionSource<int>> _winners = new();
    private readonly ConcurrentQueue<(long Match, int Actor)> _left = new();

    /// A token of an account no other test uses.
    public static string NewToken() => TokenPrefix + Interlocked.Increment(ref _lastAccount).ToString(CultureInfo.InvariantCulture);

    public static long AccountOf(string token) => long.Parse(token[TokenPrefix.Length..], CultureInfo.InvariantCulture);

    public long LastMatch => Interlocked.Read(ref _lastMatch);

    public IReadOnlyList<(long Match, int Actor)> Left => _left.ToArray();

    /// The seats the match was opened with, as the referee gave them.
    public IReadOnlyList<(int Actor, long Account)> SeatsOf(long match) => _seats[match];

    public Task<RoomAccount?> FindAccountAsync(string token) =>
        Task.FromResult(token.StartsWith(TokenPrefix, StringComparison.Ordinal)
            ? new RoomAccount(AccountOf(token), token)
            : null);

    /// While set, opening a match fails as a wallet that cannot be reached would.
    public bool RefuseOpens { get; set; }

    public Task<long> OpenMatchAsync(string room, int stake, IReadOnlyList<(int Actor, long Account)> seats)
    {
        if (RefuseOpens) return Task.FromException<long>(new IOException("the wallet is not there"));
        var id = Interlocked.Increment(ref _lastMatch);
        _seats[id] = seats;
        return Task.FromResult(id);
    }

    public Task<IReadOnlyList<int>> DropUnpaidAsync(long match) => Task.FromResult<IReadOnlyList<int>>([]);

    public Task SeatLeftAsync(long match, int actor)
    {
        _left.Enqueue((match, actor));
        return Task.CompletedTask;
    }

    public Task SettleAsync(long match, int winnerActor)
    {
        Winner(match).TrySetResult(winnerActor);
        return Task.CompletedTask;
    }

    /// The account the referee recorded the payout of the match for.
    public async Task<long> WinnerAccountAsync(long match)
    {
        var actor = await Winner(match).Task.WaitAsync(TestClient.Wait);
        return _seats[match].Single(s => s.Actor == actor).Account;
    }

    private TaskCompletionSource<int> Winner(long match) =>
        _winners.GetOrAdd(match, _ => new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously));
}
