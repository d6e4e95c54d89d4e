using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using DiceRace.EndToEnd.Referee;
using DiceRace.Rooms;
using DiceRace.Rooms.Tests;
using DiceRace.Wallet.Tests.Support;
using Microsoft.AspNetCore.SignalR.Client;

namespace DiceRace.EndToEnd.Cluster;

/// Two clustered server processes serve as one: a staked match whose players are connected to
/// different nodes plays through and settles once, and a crowd searching on both nodes at once
/// meets in full rooms, never two rooms for one search. On either membership table.
public abstract class CrossNodeTests<TNodes>(TNodes nodes) : IClassFixture<TNodes> where TNodes : Nodes
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    [Theory]
    // The room's node (the master's), players, stake: the other seats alternate between the nodes.
    [InlineData(0, 4, 150, 21)]
    [InlineData(1, 3, 90, 22)]
    [InlineData(1, 2, 40, 23)]
    public async Task A_staked_match_with_players_on_both_nodes_plays_through_and_pays_the_winner_the_pot_once(int roomNode, int players, int stake, int seed)
    {
        ClusterServices.Require();
        IRefereeHost[] servers = roomNode == 0 ? [nodes.A, nodes.B] : [nodes.B, nodes.A];
        await using var table = await Table.OpenAsync(servers, players, stake);
        Assert.Contains(table.Seats, s => s.Server == nodes.A);
        Assert.Contains(table.Seats, s => s.Server == nodes.B);
        await table.PlayToEndAsync(seed);

        // The referee paid the pot as it settled; the game's deposit of it, on either node, moves nothing.
        var winner = table.Winner;
        var won = Table.Starting - stake + stake * players;
        var claim = await winner.ClaimAsync(stake * players, "pot");
        Assert.Equal((HttpStatusCode.OK, won), (claim.Status, claim.Points));
        Assert.Contains("paid already", claim.Message);
        foreach (var loser in table.Seats.Where(s => s != winner))
        {
            var refused = await loser.ClaimAsync(stake * players, "pot");
            Assert.Equal(HttpStatusCode.Forbidden, refused.Status);
            Assert.Equal(Table.Starting - stake, await loser.BalanceAsync());
            Assert.Equal("lost", await loser.LastResultAsync());
        }
        Assert.Equal(won, await winner.BalanceAsync());
        Assert.Equal("won", await winner.LastResultAsync());
        Assert.Equal(1, Payouts(nodes.Database, winner.UserName));
        Assert.Empty(MoneyAudit.Problems(nodes.Database));
    }

    [Fact]
    public async Task Four_hundred_players_pressing_join_or_create_a_millisecond_apart_on_both_nodes_fill_a_hundred_rooms_of_four()
    {
        ClusterServices.Require();
        const int players = 400, size = 4;
        var lobby = "crowd-" + Guid.NewGuid().ToString("N")[..8];
        var crowd = await ConnectAsync(players, i => nodes.Both[i % 2].HubUrl, lobby);
        try
        {
            var search = new { maxPlayers = size, createOptions = new { maxPlayers = size } };
            await PressAsync(crowd, c => c.Connection.SendAsync(RoomsMethods.JoinOrCreateRoom, search));

            var answers = await Task.WhenAll(crowd.Select(c => c.NextOfAsync(Wait, RoomsEvents.JoinedRoom, RoomsEvents.JoinRandomFailed, RoomsEvents.CreateRoomFailed)));
            Assert.All(answers, a => Assert.True(a.Name == RoomsEvents.JoinedRoom, $"{a.Name} {a.Body}"));
            var seats = answers.Select((a, i) => (Room: a.Body.GetProperty("name").GetString()!, Actor: a.Body.GetProperty("actorNumber").GetInt32(), Client: crowd[i], Node: i % 2)).ToArray();
            var rooms = seats.GroupBy(s => s.Room).ToArray();
            Assert.Equal(players / size, rooms.Length);
            foreach (var room in rooms)
                Assert.Equal([1, 2, 3, 4], room.Select(s => s.Actor).Order());
            // One lobby for both nodes: searches on one node meet rooms opened on the other (two lobbies
            // side by side would fill their own rooms and none of these).
            Assert.Contains(rooms, r => r.Select(s => s.Node).Distinct().Count() == 2);

            // Each member sees exactly the room's four: those it found there and those who entered after it.
            foreach (var (_, actor, client, _) in seats)
            {
                var joined = client.All(RoomsEvents.JoinedRoom)[0];
                var seen = joined.GetProperty("players").EnumerateArray().Select(p => p.GetProperty("actorNumber").GetInt32()).ToList();
                while (seen.Count < size) seen.Add((await client.NextAsync(RoomsEvents.PlayerEntered, Wait)).GetProperty("actorNumber").GetInt32());
                Assert.Equal([1, 2, 3, 4], seen.Order());
                Assert.Contains(actor, seen);
            }
            // Nobody sat down twice, and no room took a fifth.
            await Task.WhenAll(rooms.Select(r => r.First().Client.SentinelAsync(r.Skip(1).Select(s => s.Client).ToArray())));
            Assert.All(crowd, c => Assert.Single(c.All(RoomsEvents.JoinedRoom)));
            Assert.All(crowd, c => Assert.Empty(c.All(RoomsEvents.PlayerLeft)));
            Assert.All(crowd, c => Assert.Equal(size - c.All(RoomsEvents.JoinedRoom)[0].GetProperty("players").GetArrayLength(), c.All(RoomsEvents.PlayerEntered).Count));
        }
        finally
        {
            await Task.WhenAll(crowd.Select(c => c.DisposeAsync().AsTask()));
        }
    }

    /// Anonymous players in one lobby, the i-th connected to the hub hubOf(i).
    private static async Task<TestClient[]> ConnectAsync(int count, Func<int, string> hubOf, string lobby)
    {
        using var gate = new SemaphoreSlim(32);
        return await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            await gate.WaitAsync();
            try { return await TestClient.ConnectAsync(hubOf(i), lobby, "p" + i.ToString(CultureInfo.InvariantCulture)); }
            finally { gate.Release(); }
        }));
    }

    /// The i-th client presses 1 ms after the start times i, on a thread of its own so the pace holds.
    private static async Task PressAsync(TestClient[] clients, Func<TestClient, Task> press)
    {
        var sent = await Task.Factory.StartNew(() =>
        {
            var presses = new Task[clients.Length];
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < clients.Length; i++)
            {
                while (clock.Elapsed.TotalMilliseconds < i) Thread.SpinWait(64);
                presses[i] = press(clients[i]);
            }
            return presses;
        }, TaskCreationOptions.LongRunning);
        await Task.WhenAll(sent);
    }

    private static long Payouts(TestDatabase database, string userName)
    {
        using var db = database.Open();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM ledger l JOIN users u ON u.id = l.user_id WHERE l.kind = 'payout' AND u.username = @u";
        var name = command.CreateParameter();
        name.ParameterName = "u";
        name.Value = userName;
        command.Parameters.Add(name);
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }
}

public sealed class CrossNodeOnRedisTests(Nodes nodes) : CrossNodeTests<Nodes>(nodes);

public sealed class CrossNodeOnPostgresMembershipTests(PostgresMembershipNodes nodes) : CrossNodeTests<PostgresMembershipNodes>(nodes);
