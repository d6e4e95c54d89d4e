using System.Text.Json;
using DiceRace.Rules;
using Microsoft.Extensions.Time.Testing;

namespace DiceRace.Rooms.Tests;

/// A rooms server with a bank, a manual clock and a die the test may load, and one full staked room
/// whose master has loaded the match. Seat i is the i-th client; seat 0 is in turn. Model is the
/// match as the referee should see it.
public sealed class StakedTable : IAsyncDisposable
{
    public const int Stake = 10;
    private int _syncs;

    private StakedTable(RoomsServer server, FakeTimeProvider clock, RecordingBank bank, LoadedDice dice, string lobby)
    {
        Dice = dice;
        Server = server;
        Clock = clock;
        Bank = bank;
        Lobby = lobby;
    }

    public RoomsServer Server { get; }
    public FakeTimeProvider Clock { get; }
    public RecordingBank Bank { get; }
    public LoadedDice Dice { get; }
    public string Lobby { get; }
    public TestClient[] Seats { get; private set; } = [];
    public string[] Tokens { get; private set; } = [];
    public Match Model { get; private set; } = null!;
    public long MatchId { get; private set; }

    public static async Task<StakedTable> OpenAsync(int players, IDictionary<string, string?>? settings = null,
        Action<RecordingBank>? prepare = null, Microsoft.Extensions.Logging.ILoggerProvider? log = null, bool alone = false)
    {
        var clock = new FakeTimeProvider();
        var bank = new RecordingBank();
        prepare?.Invoke(bank);
        var dice = new LoadedDice();
        var table = new StakedTable(await RoomsServer.StartAsync(settings, clock, bank, log, dice, alone: alone), clock, bank, dice, "v-" + Guid.NewGuid().ToString("N")[..8]);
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
        return table;
    }

    /// Moves the manual clock on in the bank writes' smallest pause until done says so, giving the
    /// server a moment after each step; fails once the manual clock has gone further than any of the
    /// tests' repeats need. Not bounded by the wall clock: six refused writes take 63 steps, which a
    /// loaded machine spreads over more than the tests' wait.
    public async Task RunClockUntilAsync(Func<bool> done)
    {
        var limit = Clock.GetUtcNow() + ManualClockLimit;
        while (!done())
        {
            if (Clock.GetUtcNow() > limit) throw new TimeoutException("the server did not get there on the manual clock");
            await Task.Delay(10);
            Clock.Advance(Referee.BankWrites.FirstPause);
        }
    }

    // Ten times the longest pause between repeats: the tests' backoffs (at most 6.3 s) fit many times over.
    private static readonly TimeSpan ManualClockLimit = Referee.BankWrites.LongestPause * 10;

    /// Another connection to the same server and lobby, signed in with the token.
    public Task<TestClient> ConnectAsync(string token, string nickname) =>
        TestClient.ConnectAsync(Server.HubUrl, Lobby, nickname, token);

    public IEnumerable<int> PresentSeats => Model.PresentSeats;
    /// Seats whose connection a test dropped: still seated, but nobody there to receive anything.
    public HashSet<int> Away { get; } = new();
    private IEnumerable<int> Listening => PresentSeats.Where(s => !Away.Contains(s));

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
        foreach (var other in Listening.Where(s => s != seat))
            Assert.Equal(method, (await Seats[other].NextAsync(RoomsEvents.RemoteCall)).GetProperty("method").GetString());
        return true;
    }

    /// The seat asks for its roll with the die loaded with this face. The model says whether the
    /// referee must draw it (returned): drawn, every present seat, the roller too, receives "TurnDice"
    /// with the face's index; refused, the roller gets Forbidden (and nothing is loaded).
    public async Task<bool> RollAsync(int seat, int face)
    {
        var accepted = Model.TurnDice(Seats[seat].ActorNumber, face - 1).Accepted;
        if (accepted) Dice.Load(face);
        await Seats[seat].Invoke("RemoteCall", MatchViews.Controller, "TurnDice", "Others", Array.Empty<object>());
        if (!accepted)
        {
            var error = await Seats[seat].NextAsync(RoomsEvents.Error);
            Assert.Equal(RoomsErrorCodes.Forbidden, error.GetProperty("code").GetString());
            return false;
        }
        foreach (var s in Listening)
        {
            var call = await Seats[s].NextAsync(RoomsEvents.RemoteCall);
            Assert.Equal("TurnDice", call.GetProperty("method").GetString());
            Assert.Equal(Seats[seat].ActorNumber, call.GetProperty("sender").GetInt32());
            Assert.Equal(face - 1, call.GetProperty("args")[0].GetInt32());
        }
        return true;
    }

    /// A move of a seat's piece (audience All), applied to the model; every other present seat gets it
    /// when the referee takes it (returned).
    public async Task<bool> MoveAsync(int seat, int piece)
    {
        var move = Model.MoveFor(piece);
        if (move is null) return false;
        Assert.True(Model.Move(Seats[seat].ActorNumber, piece, move.Value.Slots, move.Value.Teleport).Accepted);
        await Seats[seat].Invoke("RemoteCall", MatchViews.OfPiece(piece), "Move", "All", new object[] { move.Value.Slots, move.Value.Teleport });
        foreach (var other in Listening.Where(s => s != seat))
            Assert.Equal("Move", (await Seats[other].NextAsync(RoomsEvents.RemoteCall)).GetProperty("method").GetString());
        return true;
    }

    /// Everything the room sent before now has reached every present seat.
    public async Task SyncAsync()
    {
        var marker = ++_syncs;
        var present = Listening.ToArray();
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
