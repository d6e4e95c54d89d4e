using System.Collections.Concurrent;
using System.Globalization;
using DiceRace.EndToEnd.Referee;
using DiceRace.Rooms;
using DiceRace.Rooms.Tests;
using DiceRace.Wallet.Tests.Support;

namespace DiceRace.EndToEnd.Cluster;

/// One node of two killed outright (SIGKILL) in the middle of its staked matches: the players of its
/// rooms are told, its matches are called off and every stake refunded once (by the node that lives
/// on, and nothing more when the dead one starts again), the matches in the other node's rooms finish
/// and settle, and the money adds up on PostgreSQL at every moment. On either membership table.
public abstract class NodeDeathTests<TNodes>(TNodes nodes) : IClassFixture<TNodes> where TNodes : Nodes
{
    /// Long enough for the cluster to notice a dead silo, with room for a loaded machine.
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(90);

    /// What the players of the dead node's rooms are told as their node closes their connections.
    private const string Lost = "The game server was lost.";

    [Fact]
    public async Task A_node_killed_mid_match_has_its_stakes_refunded_once_and_the_other_nodes_matches_settle()
    {
        ClusterServices.Require();
        // Players, stake: each room with its seats alternating between the nodes, the master on the room's node.
        (int Players, int Stake)[] onA = [(4, 110), (3, 120), (2, 130)], onB = [(4, 210), (3, 220), (2, 230)];
        var doomed = await Task.WhenAll(onA.Select(t => Table.OpenAsync([nodes.A, nodes.B], t.Players, t.Stake)));
        var living = await Task.WhenAll(onB.Select(t => Table.OpenAsync([nodes.B, nodes.A], t.Players, t.Stake)));
        var tables = doomed.Concat(living).ToArray();
        var problems = new ConcurrentQueue<string>();
        using var stop = new CancellationTokenSource();
        var audit = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                foreach (var p in MoneyAudit.Problems(nodes.Database)) problems.Enqueue(p);
                await Task.Delay(20);
            }
        });
        try
        {
            var random = new Random(31);
            await Task.WhenAll(doomed.Select((t, i) => PlayAsync(t, 15 + 10 * i, random.Next())));
            // The living rooms stop with a seat node B holds in turn: no absent seat is owed a move while
            // the players node A held come back.
            await Task.WhenAll(living.Select(t => PlayUntilAsync(t, 15, random.Next(), () => t.InTurn.Server == nodes.B)));
            Assert.All(doomed, t => Assert.False(t.Board.Ended));

            nodes.A.Kill();

            // The dead node's rooms: players held by B are told, players held by A lost their connection.
            foreach (var seat in doomed.SelectMany(t => t.Seats))
            {
                if (seat.Server == nodes.A)
                {
                    await seat.Closed.WaitAsync(Wait);
                    continue;
                }
                var (_, told) = await seat.NextOfAsync(Wait, RoomsEvents.Disconnected);
                Assert.Equal(("ServerShutdown", Lost), (told.GetProperty("cause").GetString(), told.GetProperty("message").GetString()));
                await seat.Closed.WaitAsync(Wait);
            }
            // The living rooms: the players A held come back on B, as the game's client does, and take
            // their seats back with the match's log, which rebuilds the board every other seat has.
            foreach (var table in living)
                for (var i = 0; i < table.Seats.Length; i++)
                {
                    var held = table.Seats[i];
                    if (held.Server != nodes.A) continue;
                    var (back, joined) = await Seat.RejoinAsync(nodes.B, held);
                    Assert.Equal(held.Actor, joined.GetProperty("actorNumber").GetInt32());
                    back.Match = LoggedMatch.Replayed(joined.GetProperty("match"));
                    Assert.Equal(held.Match!.Digest(), back.Match.Digest());
                    table.Seats[i] = back;
                    await held.DisposeAsync();
                }
            await Task.WhenAll(living.Select((t, i) => Task.Run(() => t.PlayToEndAsync(40 + i))));

            // Node B called off A's open matches and refunded them; B's own settled.
            await UntilAsync(() => OpenMatches(Nodes.NameA) == 0 && OpenMatches(Nodes.NameB) == 0, "every match to be closed");
            // Node A back under its name calls off, as it starts, what it left open: nothing is left, so nothing moves twice.
            await nodes.StartAsync(Nodes.NameA);
        }
        finally
        {
            await stop.CancelAsync();
            await audit;
            foreach (var t in tables) await t.DisposeAsync();
        }

        Assert.Empty(problems);
        Assert.Empty(MoneyAudit.Problems(nodes.Database));
        foreach (var t in doomed)
        {
            Assert.Equal("void", StateOf(t));
            foreach (var s in t.Seats)
            {
                Assert.Equal(Table.Starting, Balance(s.UserName));
                Assert.Equal(1, Rows(s.UserName, "refund"));
            }
        }
        foreach (var t in living)
        {
            Assert.Equal("settled", StateOf(t));
            foreach (var s in t.Seats)
            {
                var pot = s == t.Winner ? t.Stake * t.Seats.Length : 0;
                Assert.Equal(Table.Starting - t.Stake + pot, Balance(s.UserName));
                Assert.Equal(s == t.Winner ? 1 : 0, Rows(s.UserName, "payout"));
                Assert.Equal(0, Rows(s.UserName, "refund"));
            }
        }
    }

    private static async Task PlayAsync(Table table, int steps, int seed)
    {
        var random = new Random(seed);
        for (var i = 0; i < steps && !table.Board.Ended; i++) await table.StepAsync(random);
    }

    /// At least that many steps, then on until done says so.
    private static async Task PlayUntilAsync(Table table, int steps, int seed, Func<bool> done)
    {
        var random = new Random(seed);
        for (var i = 0; i < steps || !done(); i++)
        {
            Assert.False(table.Board.Ended, "the match ended before the kill");
            await table.StepAsync(random);
        }
    }

    private async Task UntilAsync(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + Wait;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, $"waited {Wait.TotalSeconds} s for {what}\n{nodes.Logs()}");
            await Task.Delay(100);
        }
    }

    private long OpenMatches(string node) =>
        Convert.ToInt64(Scalar("SELECT COUNT(*) FROM matches WHERE state = 'open' AND node = @a", node), CultureInfo.InvariantCulture);

    private long Balance(string userName) =>
        Convert.ToInt64(Scalar("SELECT balance FROM users WHERE username = @a", userName), CultureInfo.InvariantCulture);

    private long Rows(string userName, string kind) => Convert.ToInt64(
        Scalar("SELECT COUNT(*) FROM ledger l JOIN users u ON u.id = l.user_id WHERE u.username = @a AND l.kind = @b", userName, kind),
        CultureInfo.InvariantCulture);

    /// The state of the table's match, found by its master's ledger rows (an account plays one match here).
    private string StateOf(Table table) => (string)Scalar(
        "SELECT DISTINCT m.state FROM matches m JOIN ledger l ON l.match_id = m.id JOIN users u ON u.id = l.user_id WHERE u.username = @a",
        table.Seats[0].UserName);

    private object Scalar(string sql, string a, string? b = null)
    {
        using var db = nodes.Database.Open();
        using var command = db.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in new[] { ("a", a), ("b", b) })
        {
            if (value is null) continue;
            var p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            command.Parameters.Add(p);
        }
        return command.ExecuteScalar()!;
    }
}

public sealed class NodeDeathOnRedisTests(Nodes nodes) : NodeDeathTests<Nodes>(nodes);

public sealed class NodeDeathOnPostgresMembershipTests(PostgresMembershipNodes nodes) : NodeDeathTests<PostgresMembershipNodes>(nodes);
