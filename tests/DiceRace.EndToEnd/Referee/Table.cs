using Microsoft.AspNetCore.SignalR.Client;
using System.Net;
using DiceRace.Rooms;
using DiceRace.Rules;

namespace DiceRace.EndToEnd.Referee;

/// A staked room of seats playing one match through the server, each seat keeping its own copy of
/// the rules model as the game's receivers do.
public sealed class Table : IAsyncDisposable
{
    private Table(Seat[] seats, int stake)
    {
        Seats = seats;
        Stake = stake;
    }

    public Seat[] Seats { get; }
    public int Stake { get; }
    public Rules.Match Board => Seats.First(s => s.Match is not null).Match!;

    /// Seats n new accounts in one staked room and loads "Game"; the server takes the stakes as the
    /// match opens, and each seat then sends the game's withdrawal of it, which is answered from the
    /// record. A seat that does not cover the stake (told so) has spent its balance down before it
    /// sat down, and is taken out at the load.
    public static Task<Table> OpenAsync(IRefereeHost server, int players, int stake, Func<int, bool>? covers = null) =>
        OpenAsync([server], players, stake, covers);

    /// The same with seat i connected to servers[i % count] (the room on the first one's node).
    public static async Task<Table> OpenAsync(IReadOnlyList<IRefereeHost> servers, int players, int stake, Func<int, bool>? covers = null)
    {
        var seats = await SitAsync(servers, players, stake, covers);
        var covering = Enumerable.Range(0, players).Select(i => covers?.Invoke(i) ?? true).ToArray();
        var stakeKey = "s" + Guid.NewGuid().ToString("N")[..8];
        await seats[0].Hub.InvokeAsync("LoadScene", "Game");
        var setup = new MatchSetup(seats.Select(s => s.Actor), seats[0].Actor);
        foreach (var s in seats)
        {
            await s.NextAsync(RoomsEvents.LoadScene);
            s.Match = new Rules.Match(setup);
        }
        var table = new Table(seats, stake);
        for (var i = 0; i < players; i++)
        {
            if (!covering[i])
            {
                await table.TakenOutAsync(seats[i], "StakeNotPaid");
                continue;
            }
            var paid = await seats[i].WithdrawAsync(stake, stakeKey + i);
            Assert.Equal((HttpStatusCode.OK, Starting - stake), (paid.Status, paid.Points));
            Assert.Contains("paid already", paid.Message);
        }
        return table;
    }

    /// Every face rolled so far, in order.
    public List<int> Faces { get; } = [];

    public const int Starting = 1000;

    /// n new accounts in one new staked room, the first its master, before the match is loaded.
    public static Task<Seat[]> SitAsync(IRefereeHost server, int players, int stake, Func<int, bool>? covers = null) =>
        SitAsync([server], players, stake, covers);

    /// The same with seat i connected to servers[i % count].
    public static async Task<Seat[]> SitAsync(IReadOnlyList<IRefereeHost> servers, int players, int stake, Func<int, bool>? covers = null)
    {
        var seats = new Seat[players];
        for (var i = 0; i < players; i++) seats[i] = await Seat.JoinAsync(servers[i % servers.Count]);
        for (var i = 0; i < players; i++)
            if (!(covers?.Invoke(i) ?? true)) Assert.Equal(HttpStatusCode.OK, (await seats[i].WithdrawAsync(Starting - stake + 1, "spend")).Status);
        await seats[0].CreateAsync(stake, players);
        for (var i = 1; i < players; i++) await seats[i].JoinRandomAsync(stake, players);
        return seats;
    }

    /// The server took this seat out: it hears why and leaves, and every other present seat sees it
    /// leave and applies the departure.
    public async Task TakenOutAsync(Seat seat, string code)
    {
        Assert.Equal(code, (await seat.NextAsync(RoomsEvents.Error)).GetProperty("code").GetString());
        await seat.NextAsync(RoomsEvents.LeftRoom);
        foreach (var other in Present.Where(s => s != seat))
        {
            Assert.Equal(seat.Actor, (await other.NextAsync(RoomsEvents.PlayerLeft)).GetProperty("actorNumber").GetInt32());
            Assert.True(other.Match!.Depart(seat.Actor).Accepted);
        }
        seat.Match = null;
    }

    public Seat InTurn => Seats.First(s => s.Actor == Board.ActorOf(Board.Turn));

    /// The sender applies its call, sends it, and every other present seat receives and applies it.
    public async Task CallAsync(Seat sender, int view, string method, string target, object[] args, Func<Rules.Match, Outcome> apply)
    {
        var own = apply(sender.Match!);
        Assert.True(own.Accepted, own.Refusal);
        await sender.SendAsync(view, method, target, args);
        foreach (var other in Present.Where(s => s != sender))
        {
            var call = await other.NextAsync(RoomsEvents.RemoteCall);
            Assert.Equal(method, call.GetProperty("method").GetString());
            Assert.Equal(sender.Actor, call.GetProperty("sender").GetInt32());
            var outcome = apply(other.Match!);
            Assert.True(outcome.Accepted, outcome.Refusal);
        }
    }

    /// The seat asks for its roll; every present seat, the roller too, receives the face the server
    /// drew and applies it. Returns the face.
    public async Task<int> RollAsync(Seat roller)
    {
        await roller.SendAsync(MatchViews.Controller, "TurnDice", "Others");
        var face = 0;
        foreach (var seat in Present.ToList())
        {
            var call = await seat.NextAsync(RoomsEvents.RemoteCall);
            Assert.Equal("TurnDice", call.GetProperty("method").GetString());
            Assert.Equal(roller.Actor, call.GetProperty("sender").GetInt32());
            var index = call.GetProperty("args")[0].GetInt32();
            var outcome = seat.Match!.TurnDice(roller.Actor, index);
            Assert.True(outcome.Accepted, outcome.Refusal);
            face = outcome.Roll;
        }
        Faces.Add(face);
        return face;
    }

    public IEnumerable<Seat> Present => Seats.Where(s => s.Match is not null && !Board.HasDeparted(Board.SeatOf(s.Actor)));

    /// One legal call of the seat in turn, chosen at random.
    public Task StepAsync(Random random)
    {
        var m = Board;
        var seat = InTurn;
        var a = seat.Actor;
        switch (m.Phase)
        {
            case Phase.WaitingForRoll when m.Bombs(m.Turn) == Rules.Match.BombsToUse:
                return CallAsync(seat, MatchViews.Controller, "UseBomb", "Others", [], x => x.UseBomb(a));
            case Phase.WaitingForRoll when m.HasTeleport(m.Turn) && m.CanTeleport(m.Turn) && random.Next(2) == 0:
                return CallAsync(seat, MatchViews.Controller, "UseTeleport", "Others", [], x => x.UseTeleport(a));
            case Phase.WaitingForRoll:
                return RollAsync(seat);
            case Phase.Rolled when m.RequiredPass == TurnPass.Repeat:
                return CallAsync(seat, MatchViews.Controller, "RepeatPlayerTurn", "All", [], x => x.RepeatPlayerTurn(a));
            case Phase.Rolled when m.RequiredPass == TurnPass.Next:
            case Phase.BombUsed:
                return CallAsync(seat, MatchViews.Controller, "NextPlayerTurn", "All", [], x => x.NextPlayerTurn(a));
            default:
                var movable = m.MovablePieces();
                var piece = movable.OrderByDescending(p => m.RouteIndex(p)).First();
                if (random.Next(3) == 0) piece = movable[random.Next(movable.Count)];
                var (slots, teleport) = m.MoveFor(piece)!.Value;
                return CallAsync(seat, MatchViews.OfPiece(piece), "Move", "All", [slots, teleport], x => x.Move(a, piece, slots, teleport));
        }
    }

    public async Task PlayToEndAsync(int seed)
    {
        var random = new Random(seed);
        for (var calls = 0; !Board.Ended; calls++)
        {
            Assert.True(calls < 20_000, "the match did not end");
            await StepAsync(random);
        }
        var digest = Board.Digest();
        Assert.All(Present, s => Assert.Equal(digest, s.Match!.Digest()));
    }

    /// The winner's client claims the pot as the game does: a deposit of stake × seats.
    public Seat Winner => Seats.First(s => s.Actor == Board.ActorOf(Board.Winner));

    public async ValueTask DisposeAsync()
    {
        foreach (var s in Seats) await s.DisposeAsync();
    }
}
