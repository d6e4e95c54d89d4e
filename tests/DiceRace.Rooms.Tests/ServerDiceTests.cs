using System.Text.Json;
using DiceRace.Rules;

namespace DiceRace.Rooms.Tests;

/// The server draws every roll of a match: a client asks with "TurnDice" and no arguments, and a face
/// or index it sends is refused. The seed behind the rolls is committed when the match loads and
/// revealed when it ends.
public sealed class ServerDiceTests
{
    public static TheoryData<int, object[]> Forgeries => new()
    {
        { 0, [5] },             // the seat in turn names a six
        { 0, [0] },
        { 0, [true] },
        { 0, [5, 5] },
        { 1, [] },              // asks out of turn
        { 1, [5] },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_face_sent_by_a_client_or_a_roll_out_of_turn_is_refused_in_a_staked_match(int seat, object[] args)
    {
        await using var table = await StakedTable.OpenAsync(2);
        await table.Seats[seat].Invoke("RemoteCall", MatchViews.Controller, "TurnDice", "Others", args);
        var error = await table.Seats[seat].NextAsync(RoomsEvents.Error);
        Assert.Equal(RoomsErrorCodes.Forbidden, error.GetProperty("code").GetString());
        await table.SyncAsync();
        Assert.All(table.Seats, s => Assert.Empty(s.Calls()));
        // The match goes on: the seat in turn's request draws a face for both.
        Assert.True(await table.RollAsync(0, 3));
    }

    [Fact]
    public async Task A_room_without_a_stake_gets_the_same_die_from_a_rooms_only_server()
    {
        await using var server = await RoomsServer.StartAsync();
        var lobby = "v-" + Guid.NewGuid().ToString("N")[..8];
        await using var a = await TestClient.ConnectAsync(server.HubUrl, lobby, "a");
        await using var b = await TestClient.ConnectAsync(server.HubUrl, lobby, "b");
        await a.CreateAsync(new { maxPlayers = 2 });
        await b.JoinRandomAsync(2);
        await a.Invoke("LoadScene", "Game");
        foreach (var c in new[] { a, b })
        {
            var (first, _) = await c.NextOfAsync(RoomsEvents.DiceCommitted, RoomsEvents.LoadScene);
            Assert.Equal(RoomsEvents.DiceCommitted, first);
            await c.NextAsync(RoomsEvents.LoadScene);
        }
        await a.Invoke("RemoteCall", MatchViews.Controller, "TurnDice", "Others", new object[] { 5 });
        Assert.Equal(RoomsErrorCodes.Forbidden, (await a.NextAsync(RoomsEvents.Error)).GetProperty("code").GetString());
        await a.Invoke("RemoteCall", MatchViews.Controller, "TurnDice", "Others", Array.Empty<object>());
        var atA = await a.NextAsync(RoomsEvents.RemoteCall);
        var atB = await b.NextAsync(RoomsEvents.RemoteCall);
        Assert.Equal(atA.GetRawText(), atB.GetRawText());
        Assert.InRange(atA.GetProperty("args")[0].GetInt32(), 0, 5);
    }

    [Fact]
    public async Task The_seed_revealed_at_the_end_gives_every_face_drawn_and_the_staked_record_keeps_them()
    {
        await using var table = await StakedTable.OpenAsync(3);
        var commitment = (await table.Seats[2].NextAsync(RoomsEvents.DiceCommitted)).GetProperty("commitment").GetString()!;
        // Two players add seeds of their own before the first roll; a seed that is not a plain word does not count.
        await table.Seats[0].Invoke("SetPlayerProperties", new Dictionary<string, object> { ["seed"] = "ana-1" });
        await table.Seats[2].Invoke("SetPlayerProperties", new Dictionary<string, object> { ["seed"] = "not one, this" });
        await table.SyncAsync();
        var faces = new List<int>();
        var rollers = new List<int>();
        for (var i = 0; i < 12 && !table.Model.Ended; i++)
        {
            var seat = table.Model.Turn;
            await table.Seats[seat].Invoke("RemoteCall", MatchViews.Controller, "TurnDice", "Others", Array.Empty<object>());
            var call = await table.Seats[seat].NextAsync(RoomsEvents.RemoteCall);
            var index = call.GetProperty("args")[0].GetInt32();
            Assert.True(table.Model.TurnDice(table.Seats[seat].ActorNumber, index).Accepted,
                $"the server drew face index {index} for seat {seat}, which the rules refuse; the seats received:\n{table.Describe()}");
            faces.Add(index + 1);
            rollers.Add(table.Seats[seat].ActorNumber);
            foreach (var other in table.PresentSeats.Where(s => s != seat))
                Assert.Equal(call.GetRawText(), (await table.Seats[other].NextAsync(RoomsEvents.RemoteCall)).GetRawText());
            // A roll that can move moves: passing instead counts as a timeout, and a seat's third one is
            // refused (a few runs in a hundred drew such dice). Otherwise the pass the rules ask for.
            if (table.Model.MovablePieces() is [var piece, ..])
            {
                Assert.True(await table.MoveAsync(seat, piece));
                continue;
            }
            var pass = table.Model.RequiredPass == TurnPass.Repeat ? "RepeatPlayerTurn" : "NextPlayerTurn";
            Assert.True(await table.CallAsync(seat, pass, [], (m, a) => pass == "RepeatPlayerTurn" ? m.RepeatPlayerTurn(a) : m.NextPlayerTurn(a)));
        }
        await table.Seats[1].Invoke("LeaveRoom");
        await table.Seats[2].Invoke("LeaveRoom");
        var revealed = await table.Seats[0].NextAsync(RoomsEvents.DiceRevealed);
        var seed = Convert.FromHexString(revealed.GetProperty("seed").GetString()!);
        var playerSeeds = revealed.GetProperty("playerSeeds").GetString()!;
        Assert.Equal($"{table.Seats[0].ActorNumber}=ana-1", playerSeeds);
        Assert.Equal(commitment, revealed.GetProperty("commitment").GetString());
        Assert.Equal(faces, revealed.GetProperty("faces").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Null(FairDice.Check(commitment, seed, playerSeeds, faces));

        var stored = await table.Bank.DiceAsync(table.MatchId);
        Assert.Equal(commitment, stored.Commitment);
        Assert.Equal(faces, stored.Rolls.Select(r => r.Face));
        Assert.Equal(rollers, stored.Rolls.Select(r => r.Actor));
    }
}
