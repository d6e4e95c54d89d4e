/*
 * Plays staked matches through real client connections and checks who ends up with the money.
 * Table seats the players, takes their stakes and drives the play; the tests then leave, forge
 * calls, claim pots or restart the server. Results are read both through the seats' own requests
 * and directly from the wallet's database, where MoneyAudit looks for anything that does not add
 * up. Most expected sums follow from one rule: a balance starts at 1000, a stake is taken at the
 * start, and the pot is the stake times the seats that paid.
 */
using Microsoft.AspNetCore.SignalR.Client;
using System.Net;
using DiceRace.Rooms;
using DiceRace.Rules;
using DiceRace.Wallet.Tests.Support;

namespace DiceRace.EndToEnd.Referee;

/// <summary>
/// The literal 1000 is the opening balance of a new account, so a change to that amount breaks the
/// sums here. The one exception is the seat that is deliberately left short of its stake.
/// </summary>
public sealed class RefereedMatchTests
{
    /// <summary>
    /// With 4 players and a stake of 250 the pot is 1000: the winner ends on 1000 - 250 + 1000 =
    /// 1750, each loser on 750, and together they still hold 4000.
    /// </summary>
    [Theory]
    [InlineData(2, 100, 1)]
    [InlineData(4, 250, 2)]
    [InlineData(3, 40, 3)]
    public async Task A_whole_match_pays_the_winner_stake_times_paid_seats_once_and_each_loser_loses_one_stake(int players, int stake, int seed)
    {
        await using var server = await LocalServer.StartAsync();
        await using var table = await Table.OpenAsync(server, players, stake);
        await table.PlayToEndAsync(seed);

        // The pot was paid as the referee settled the match; the game's deposit of it moves nothing.
        var winner = table.Winner;
        var pot = stake * players;
        // The second claim repeats a key and the third uses a new one. Neither may add money, so a
        // claim is not held back by its key alone.
        foreach (var key in new[] { "pot", "pot", "pot-again" })
        {
            var claim = await winner.DepositAsync(pot, key);
            Assert.Equal((HttpStatusCode.OK, 1000 - stake + pot), (claim.Status, claim.Points));
            Assert.Contains("paid already", claim.Message);
        }
        // Losers who close the game after the end lost the match; they did not leave it.
        foreach (var loser in table.Seats.Where(s => s != winner))
        {
            await loser.Hub.InvokeAsync("LeaveRoom");
            // Waits until the server confirms the departure, so that the refusal and the "lost"
            // result are checked for a player who is really gone.
            await loser.NextAsync(RoomsEvents.LeftRoom);
            var refused = await loser.DepositAsync(pot, "loser");
            Assert.Equal(HttpStatusCode.Forbidden, refused.Status);
            Assert.Contains("won by another player", refused.Message);
            Assert.Equal(1000 - stake, await loser.BalanceAsync());
            Assert.Equal("lost", await loser.LastResultAsync());
        }
        Assert.Equal("won", await winner.LastResultAsync());
        Assert.Equal(1000 - stake + pot, await winner.BalanceAsync());
        Assert.Equal(1000L * players, SumOfBalances(server));
        // Newest first. Exactly three entries also shows that the three accepted claims wrote
        // nothing to the ledger.
        Assert.Equal(["payout", "stake", "opening"], Kinds(server, winner.UserName));
        Assert.Empty(MoneyAudit.Problems(server.DatabasePath));
    }

    /// <summary>
    /// OnPostgres supplies the store argument. With three stakes of 100 the winner ends on 1000 -
    /// 100 + 300 = 1200 and each loser on 900.
    /// </summary>
    [Theory, OnPostgres]
    public async Task A_whole_match_on_a_PostgreSQL_wallet_pays_the_pot_once_and_the_money_adds_up(StoreKind store)
    {
        // Declared first so that it is disposed last, after the table and the server that uses it.
        using var database = TestDatabase.Create(store, Path.GetTempPath());
        await using var server = await LocalServer.StartAsync(database.Settings.ToDictionary());
        await using var table = await Table.OpenAsync(server, 3, 100);
        await table.PlayToEndAsync(seed: 4);

        var claim = await table.Winner.DepositAsync(300, "pot");
        Assert.Equal((HttpStatusCode.OK, 1200), (claim.Status, claim.Points));
        Assert.Contains("paid already", claim.Message);
        foreach (var loser in table.Seats.Where(s => s != table.Winner))
            Assert.Equal(900, await loser.BalanceAsync());
        // No SQLite file may exist at the default path, which shows that the match really ran on
        // the other store. For the same reason the audit below is given the database and not a
        // path.
        Assert.False(File.Exists(server.DatabasePath));
        Assert.Empty(MoneyAudit.Problems(database));
    }

    /// <summary>
    /// Sends five bad calls in the middle of a turn, then carries on with the same table. The match
    /// can finish only if none of them changed the server's view of the board.
    /// </summary>
    [Fact]
    public async Task Forged_and_out_of_turn_calls_are_refused_not_relayed_and_the_match_goes_on()
    {
        await using var server = await LocalServer.StartAsync();
        await using var table = await Table.OpenAsync(server, 3, 100);
        // One seeded source drives the steps before and after the forged calls, so the choices
        // made here repeat from run to run.
        var random = new Random(5);
        // Play until the seat in turn has rolled and may move something.
        while (!(table.Board.Phase == Phase.Rolled && table.Board.MovablePieces().Count > 0)) await table.StepAsync(random);
        // Seat, turn and piece are read before anything is sent, since all the forged calls are
        // built from this one position.
        var inTurn = table.InTurn;
        var other = table.Seats.First(s => s != inTurn);
        var turnSeat = table.Board.Turn;
        var piece = table.Board.MovablePieces()[0];

        // Someone else's piece, a move the roll does not allow, an out-of-turn roll, a fake fourth arrival.
        await other.SendAsync(MatchViews.OfPiece(piece), "Move", "All", 1, false);
        await inTurn.SendAsync(MatchViews.OfPiece(piece), "Move", "All", 5, false);
        await other.SendAsync(MatchViews.Controller, "TurnDice", "Others", 0);
        await inTurn.SendAsync(MatchViews.OfPiece(Board.PieceOf(turnSeat, 3)), "Move", "All", Board.RouteLength - 1, false);
        await inTurn.SendAsync(MatchViews.Controller, "Cheat", "All");
        // One refusal for each call: two for the seat out of turn and three for the seat in turn,
        // the last of them for a method name the game does not have.
        foreach (var sender in new[] { other, inTurn, other, inTurn, inTurn })
            Assert.Equal("Forbidden", (await sender.NextAsync(RoomsEvents.Error)).GetProperty("code").GetString());

        // The next relayed call anyone gets is the real move; the match plays to its end.
        await table.StepAsync(random);
        // The step has already consumed the relays of the real move, so any remote call still
        // queued at a seat would be a forged one passed on.
        Assert.DoesNotContain(table.Seats.SelectMany(s => s.Drain()), e => e.Name == RoomsEvents.RemoteCall);
        await table.PlayToEndAsync(5);
        Assert.True(table.Board.Winner >= 0);
    }

    /// <summary>
    /// Four connections but only one valid account: no token, a made-up token, a member, and the
    /// member's token used a second time.
    /// </summary>
    [Fact]
    public async Task Staked_rooms_admit_only_signed_in_accounts_one_seat_each()
    {
        await using var server = await LocalServer.StartAsync();
        await using var anonymous = await Seat.JoinAsync(server, anonymous: true);
        await using var forged = await Seat.JoinAsync(server, token: "not-a-token");
        await using var member = await Seat.JoinAsync(server);
        await using var sameAccount = await Seat.JoinAsync(server, token: member.Token);

        await anonymous.Hub.InvokeAsync("CreateRoom", new { maxPlayers = 2, properties = new Dictionary<string, object> { ["p"] = 100 }, lobbyProperties = new[] { "p" } });
        Assert.Equal("SignInRequired", (await anonymous.NextAsync(RoomsEvents.CreateRoomFailed)).GetProperty("code").GetString());
        await member.CreateAsync(100, 2);
        // Waiting in a staked room, the member owes no stake yet: a withdrawal of one is refused.
        var early = await member.WithdrawAsync(100, "early");
        Assert.Equal(HttpStatusCode.Forbidden, early.Status);
        Assert.Equal(1000, await member.BalanceAsync());
        // A made-up token gets the same answer as none: SignInRequired.
        foreach (var outsider in new[] { anonymous, forged })
        {
            await outsider.Hub.InvokeAsync("JoinRandomRoom", new { expectedProperties = new Dictionary<string, object> { ["p"] = 100 }, maxPlayers = 2 });
            Assert.Equal("SignInRequired", (await outsider.NextAsync(RoomsEvents.JoinRandomFailed)).GetProperty("code").GetString());
        }
        // Signed in and able to pay, but the account already sits in that room through its other
        // connection, so the code is AlreadySeated and not SignInRequired.
        await sameAccount.Hub.InvokeAsync("JoinRandomRoom", new { expectedProperties = new Dictionary<string, object> { ["p"] = 100 }, maxPlayers = 2 });
        Assert.Equal("AlreadySeated", (await sameAccount.NextAsync(RoomsEvents.JoinRandomFailed)).GetProperty("code").GetString());
        // The stake is fixed, and rooms without one stay open to anyone.
        await member.Hub.InvokeAsync("SetRoomProperties", new Dictionary<string, object> { ["p"] = 1 });
        Assert.Equal("InvalidArgument", (await member.NextAsync(RoomsEvents.Error)).GetProperty("code").GetString());
        // The same anonymous client that was refused above can create a room when the stake is 0.
        await anonymous.CreateAsync(0, 2);
    }

    /// <summary>
    /// Three sit down but only two can pay, so the pot is 200 and not 300, and the match is played
    /// by the two who paid.
    /// </summary>
    [Fact]
    public async Task A_seat_whose_balance_does_not_cover_the_stake_is_taken_out_at_the_load_and_not_counted_in_the_pot()
    {
        await using var server = await LocalServer.StartAsync();
        // The seat at index 2 is left with 99 points, one short of the stake of 100.
        await using var table = await Table.OpenAsync(server, 3, 100, covers: i => i != 2);
        var unpaid = table.Seats[2];
        // Paying after the match has started does not buy the seat back.
        var late = await unpaid.WithdrawAsync(100, "late");
        Assert.Equal(HttpStatusCode.Forbidden, late.Status);
        Assert.Contains("closed", late.Message);

        await table.PlayToEndAsync(9);
        // The game asks for stake × seated players; the pot paid counts the two that paid.
        var winner = table.Winner;
        // The claim names 300 and is still accepted, but the balance shows what was paid: 1000 -
        // 100 + 200 = 1100.
        Assert.Equal(1100, (await winner.DepositAsync(300, "pot")).Points);
        Assert.Equal(1100, await winner.BalanceAsync());
        // Still 99: neither the load nor the late withdrawal took anything.
        Assert.Equal(100 - 1, await unpaid.BalanceAsync());
        Assert.Empty(MoneyAudit.Problems(server.DatabasePath));
    }

    /// <summary>
    /// When one of two players leaves, the other wins without finishing the route. This relies on
    /// the 20 steps leaving the match undecided.
    /// </summary>
    [Fact]
    public async Task The_last_player_standing_wins_and_the_one_who_left_cannot_claim()
    {
        await using var server = await LocalServer.StartAsync();
        await using var table = await Table.OpenAsync(server, 2, 300);
        var random = new Random(3);
        for (var i = 0; i < 20; i++) await table.StepAsync(random);
        var leaver = table.Seats[1];
        await leaver.Hub.InvokeAsync("LeaveRoom");
        // The other seat's notice shows that the server has handled the departure; only then are
        // the claims made.
        await table.Seats[0].NextAsync(RoomsEvents.PlayerLeft);
        // The remaining player's own copy of the match must reach the same verdict as the server:
        // with one player left it is over.
        Assert.True(table.Seats[0].Match!.Depart(leaver.Actor).Ended);

        var leaverClaim = await leaver.DepositAsync(600, "mine");
        Assert.Equal(HttpStatusCode.Forbidden, leaverClaim.Status);
        Assert.Contains("left match", leaverClaim.Message);
        Assert.Equal("left", await leaver.LastResultAsync());
        Assert.Equal(HttpStatusCode.OK, (await table.Seats[0].DepositAsync(600, "pot")).Status);
        // The stakes of 300 make a pot of 600: 1000 - 300 + 600 = 1300 for the one who stayed, 700
        // for the one who left.
        Assert.Equal((1300, 700), (await table.Seats[0].BalanceAsync(), await leaver.BalanceAsync()));
    }

    /// <summary>
    /// A match cut short by a restart has no winner, so each of the four gets the 200 back and the
    /// pot cannot be claimed afterwards.
    /// </summary>
    [Fact]
    public async Task A_restart_mid_match_calls_the_match_off_and_refunds_every_paid_stake()
    {
        await using var server = await LocalServer.StartAsync();
        var table = await Table.OpenAsync(server, 4, 200);
        var random = new Random(4);
        for (var i = 0; i < 30; i++) await table.StepAsync(random);
        // Kept because the old connections end with the server; each player comes back on a new
        // one with the same token.
        var tokens = table.Seats.Select(s => s.Token!).ToArray();
        await server.RestartAsync();
        // Closed only after the restart. Closing the seats first could look like players leaving,
        // which decides a match instead of calling it off.
        await table.DisposeAsync();

        foreach (var token in tokens)
        {
            await using var back = await Seat.JoinAsync(server, token: token);
            Assert.Equal(1000, await back.BalanceAsync());
            // The pot of a match called off cannot be claimed.
            Assert.Equal(HttpStatusCode.Forbidden, (await back.DepositAsync(800, "after")).Status);
            Assert.Equal("called off", await back.LastResultAsync());
        }
        Assert.Equal(4000L, SumOfBalances(server));
        Assert.Empty(MoneyAudit.Problems(server.DatabasePath));
    }

    /// <summary>
    /// Twelve tables run at once on one server, with 2, 3 and 4 seats in turn and stakes from 50 to
    /// 160. That makes 36 accounts, so the balances must still add up to 36000.
    /// </summary>
    [Fact]
    public async Task Under_load_balances_only_move_between_players()
    {
        await using var server = await LocalServer.StartAsync();
        var sizes = Enumerable.Range(0, 12).Select(i => 2 + i % 3).ToArray();
        var tables = await Task.WhenAll(sizes.Select((n, i) => Table.OpenAsync(server, n, 50 + 10 * i)));
        try
        {
            await Task.WhenAll(tables.Select((t, i) => Task.Run(() => t.PlayToEndAsync(100 + i))));
            await Task.WhenAll(tables.Select(t => t.Winner.DepositAsync(t.Stake * t.Seats.Length, "pot")));
            Assert.Equal(1000L * sizes.Sum(), SumOfBalances(server));
            // The winner gains the other seats' stakes: with 4 seats at 70 the balance is 1000 +
            // 70 * 3 = 1210.
            foreach (var t in tables)
                Assert.Equal(1000 + t.Stake * (t.Seats.Length - 1), await t.Winner.BalanceAsync());
        }
        finally
        {
            // The tables live in an array, so they are closed here by hand, also when an assertion
            // above has failed.
            foreach (var t in tables) await t.DisposeAsync();
        }
    }

    /// <summary>
    /// Reads the stored balances directly from the SQLite file. Stakes held by an open match are
    /// not in this sum, so it equals the money handed out only when no match is open. With no users
    /// SUM gives a database null and the cast throws.
    /// </summary>
    internal static long SumOfBalances(IRefereeHost server)
    {
        using var db = LedgerAudit.Open(server.DatabasePath);
        using var command = db.CreateCommand();
        command.CommandText = "SELECT SUM(balance) FROM users";
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// The kinds of one user's ledger entries, newest first by id; an unknown name gives an empty
    /// list.
    /// </summary>
    private static List<string> Kinds(LocalServer server, string userName)
    {
        using var db = LedgerAudit.Open(server.DatabasePath);
        using var command = db.CreateCommand();
        command.CommandText = "SELECT l.kind FROM ledger l JOIN users u ON u.id = l.user_id WHERE u.username = $u ORDER BY l.id DESC";
        command.Parameters.AddWithValue("$u", userName);
        using var reader = command.ExecuteReader();
        var kinds = new List<string>();
        while (reader.Read()) kinds.Add(reader.GetString(0));
        return kinds;
    }
}
