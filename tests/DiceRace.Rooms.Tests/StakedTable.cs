using System.Text.Json;
using DiceRace.Rules;
using Microsoft.Extensions.Time.Testing;

namespace DiceRace.Rooms.Tests;

/// A rooms server with a bank and a manual clock, and one full staked room whose master has loaded
/// the match and (unless told not to) shuffled the die (its faces in plain order). Seat i is the i-th client; seat 0 is in
/// turn. Model is the match as the referee should see it.
public sealed class StakedTable : IAsyncDisposable
{
    public const int Stake = 10;
    private int _syncs;

    private StakedTable(RoomsServer server, FakeTimeProvider clock, RecordingBank bank, string lobby)
    {
        Server = server;
        Clock = clock;
        Bank = bank;
        Lobby = lobby;
    }

    public RoomsServer Server { get; }
    public FakeTimeProvider Clock { get; }
    public RecordingBank Bank { get; }
    public string Lobby { get; }
    public TestClient[] Seats { get; private set; } = [];
    public string[] Tokens { get; private set; } = [];
    public Match Model { get; private set; } = null!;
    public long MatchId { get; private set; }

    public static async Task<StakedTable> OpenAsync(int players, IDictionary<string, string?>? settings = null, bool shuffle = true,
        Action<RecordingBank>? prepare = null, Microsoft.Extensions.Logging.ILoggerProvider? log = null)
    {
        var clock = new FakeTimeProvider();
        var bank = new RecordingBank();
        prepare?.Invoke(bank);
        var table = new StakedTable(await RoomsServer.StartAsync(settings, clock, bank, log), clock, bank, "v-" + Guid.NewGuid().ToString("N")[..8]);
        table.Tokens = Enumerable.Range(0, players).Select(_ => RecordingBank.NewToken()).ToArray();
        table.Seats = new TestClient[players];
        for (var i = 0; i < players; i++)
        {
            table.Seats[i] = await table.ConnectAsync(table.Tokens[i], "p" + i);
            await table.Seats[i].MatchAsync(players, Stake);
        }
        // The load waits for the bank's open, whose repeats run on the manual clock.
        var load = table.Seats[0].Invoke("LoadScene", "Game");
        await table.RunClockUntilAsync(() => load.IsCompleted);
        await load;
        foreach (var s in table.Seats) await s.NextAsync(RoomsEvents.LoadScene);
        table.MatchId = table.Bank.LastMatch;
        table.Model = new Match(new MatchSetup(table.Seats.Select(s => s.ActorNumber), table.Seats[0].ActorNumber));
        if (shuffle) await table.CallAsync(0, "ShuffleDice", [new[] { 1, 2, 3, 4, 5, 6 }], (m, a) => m.ShuffleDice(a, [1, 2, 3, 4, 5, 6]));
        return table;
    }

    /// Moves the manual clock on in the bank writes' smallest pause until done says so, giving the
    /// server a moment after each step; fails after the tests' wait.
    public async Task RunClockUntilAsync(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + TestClient.Wait;
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the server did not get there on the manual clock");
            await Task.Delay(10);
            Clock.Advance(Referee.BankWrites.FirstPause);
        }
    }

    /// Another connection to the same server and lobby, signed in with the token.
    public Task<TestClient> ConnectAsync(string token, string nickname) =>
        TestClient.ConnectAsync(Server.HubUrl, Lobby, nickname, token);

    public IEnumerable<int> PresentSeats => Model.PresentSeats;

    /// A controller call of a seat, applied to the model. The model says whether the referee must take
    /// it (returned): taken, every other present seat receives it; refused, the sender gets Forbidden.
    public async Task<bool> CallAsync(int seat, string method, object[] args, Func<Match, int, Outcome> rule)
    {
        var accepted = rule(Model, Seats[seat].ActorNumber).Accepted;
        await Seats[seat].Invoke("RemoteCall", MatchViews.Controller, method, "Others", args);
        if (!accepted)
        {
            var error = await Seats[seat].NextAsync(RoomsEvents.Error);
            Assert.Equal(RoomsErrorCodes.Forbidden, error.GetProperty("code").GetString());
            return false;
        }
        foreach (var other in PresentSeats.Where(s => s != seat))
            Assert.Equal(method, (await Seats[other].NextAsync(RoomsEvents.RemoteCall)).GetProperty("method").GetString());
        return true;
    }

    /// Everything the room sent before now has reached every present seat.
    public async Task SyncAsync()
    {
        var marker = ++_syncs;
        var present = PresentSeats.ToArray();
        await Seats[present[0]].Invoke("SetPlayerProperties", new Dictionary<string, object> { ["sync"] = marker });
        foreach (var s in present)
        {
            while (!(await Seats[s].NextAsync(RoomsEvents.PlayerPropertiesChanged)).GetProperty("changed")
                       .TryGetProperty("sync", out var got) || got.GetInt32() != marker) { }
        }
    }

    public static bool IsIdle(JsonElement properties) =>
        properties.TryGetProperty("idle", out var idle) && idle.ValueKind == JsonValueKind.True;

    public async ValueTask DisposeAsync()
    {
        foreach (var s in Seats) await s.DisposeAsync();
        await Server.DisposeAsync();
    }
}
