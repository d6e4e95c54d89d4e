/*
 * Plays staked matches against a server whose clock the test moves, and follows a lost connection
 * from the drop to a rejoin or a departure. Each accepted step is also applied to table.Model, a
 * local copy of the rules, and the digest of a replayed match log must equal the digest of that
 * model. DropAsync closes a seat and collects the notices the others get; SyncAsync must run
 * before asserting that something did not arrive. Time limits are tested from both sides, by
 * stopping one second short and then advancing the last second. Spectators and refused calls are
 * checked against the same log.
 */
using System.Text.Json;
using DiceRace.Rules;

namespace DiceRace.Rooms.Tests;

/// A seat whose connection drops mid-match is held for its account: the match goes on, the same
/// account rejoins as the same actor with the match's log, and a hold that runs out is a departure.
public sealed class RejoinTests
{
    /// <summary>
    /// Must agree with the hold the server announces: the tests compare it with rejoinSeconds in
    /// LoadScene and with the seconds in PlayerHeld.
    /// </summary>
    private static readonly TimeSpan Hold = TimeSpan.FromSeconds(60);
    /// <summary>
    /// How long the turn of an absent seat lasts on the fake clock: nothing is passed at 31
    /// seconds, and the turn is passed at 32. It is shorter than Hold, so the seat is still held
    /// when its turn runs out.
    /// </summary>
    private static readonly TimeSpan AbsentTurn = TimeSpan.FromSeconds(32);
    /// <summary>
    /// The step by which a test stays short of a limit. With Hold this means no departure at 59
    /// seconds and one at 60.
    /// </summary>
    private static readonly TimeSpan Moment = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Takes the latest JoinedRoom, as a client may have received more than one. It throws if the
    /// client has not joined a room.
    /// </summary>
    private static string RoomOf(TestClient c) => c.All(RoomsEvents.JoinedRoom)[^1].GetProperty("name").GetString()!;

    /// Drops a seat's connection; every other present seat sees it held.
    private static async Task DropAsync(StakedTable table, int seat)
    {
        var actor = table.Seats[seat].ActorNumber;
        // Marked away before the connection closes, so the loop below, which filters on Away, does
        // not wait for an event on the closed client. Seats dropped earlier are skipped in the
        // same way.
        table.Away.Add(seat);
        await table.Seats[seat].DisposeAsync();
        foreach (var s in table.PresentSeats.Where(s => !table.Away.Contains(s)))
        {
            // Reading the event here also takes it out of the way, so a later wait for PlayerHeld
            // on these seats is not answered by this one.
            var held = await table.Seats[s].NextAsync(RoomsEvents.PlayerHeld);
            Assert.Equal(actor, held.GetProperty("actorNumber").GetInt32());
            Assert.Equal(Hold.TotalSeconds, held.GetProperty("seconds").GetDouble());
        }
    }

    /// Everything the room sent before now has reached this seat.
    private static async Task SyncAsync(TestClient c)
    {
        // Sets a property to a value that occurs nowhere else and reads property changes until
        // that value comes back. Events reach a client in the order sent, so what the room sent
        // earlier is then already in All. Changes without "sync", or with another marker, are
        // skipped.
        var marker = Guid.NewGuid().ToString("N");
        await c.Invoke("SetPlayerProperties", new Dictionary<string, object> { ["sync"] = marker });
        while (!(await c.NextAsync(RoomsEvents.PlayerPropertiesChanged)).GetProperty("changed").TryGetProperty("sync", out var got)
               || got.GetString() != marker) { }
    }

    [Fact]
    public async Task A_dropped_seat_is_held_then_leaves_as_a_departure_settled_for_the_other_and_a_late_rejoin_is_told_why()
    {
        // Seat 0 stays silent in its turn meanwhile: no idle kick of its own comes first.
        await using var table = await StakedTable.OpenAsync(2, new Dictionary<string, string?> { ["Rooms:TurnSilenceSeconds"] = "300" });
        // Read while the seat is still in the room; the late client needs the name to ask for its
        // seat.
        var room = RoomOf(table.Seats[0]);
        Assert.Equal(Hold.TotalSeconds, table.Seats[0].All(RoomsEvents.LoadScene)[0].GetProperty("rejoinSeconds").GetDouble());
        var away = table.Seats[1].ActorNumber;
        await DropAsync(table, 1);

        // 59 of the 60 seconds. The sync that follows gives a departure sent too early the time to
        // arrive, without which the empty check would prove nothing.
        table.Clock.Advance(Hold - Moment);
        await SyncAsync(table.Seats[0]);
        Assert.Empty(table.Seats[0].All(RoomsEvents.PlayerLeft));
        Assert.DoesNotContain((table.MatchId, away), table.Bank.Left);

        table.Clock.Advance(Moment);
        var left = await table.Seats[0].NextAsync(RoomsEvents.PlayerLeft);
        Assert.Equal(away, left.GetProperty("actorNumber").GetInt32());
        // The properties of a departure can mark the player as idle. An expired hold must not
        // carry that mark.
        Assert.False(StakedTable.IsIdle(left.GetProperty("properties")));
        // The model is told of the departure as well. With two seats, one leaving ends the match,
        // so the pot goes to the account of seat 0.
        Assert.True(table.Model.Depart(away).Accepted);
        Assert.Equal(RecordingBank.AccountOf(table.Tokens[0]), await table.Bank.WinnerAccountAsync(table.MatchId));
        // Left is read without waiting, so this counts on the departure having been written by the
        // time the settlement is seen.
        Assert.Contains((table.MatchId, away), table.Bank.Left);

        await using var late = await table.ConnectAsync(table.Tokens[1], "late");
        // The token is the right one but the hold is over, so the answer is HoldExpired and not
        // NoHeldSeat, and its message says what became of the seat.
        var (name, body) = await late.RejoinAsync(room);
        Assert.Equal(RoomsEvents.RejoinFailed, name);
        Assert.Equal(RoomsErrorCodes.HoldExpired, body.GetProperty("code").GetString());
        Assert.Contains("counts you as having left", body.GetProperty("message").GetString());
        // Asking for a held seat is not an error when there is none: HeldSeat still comes, with a
        // null room and the reason as text.
        await late.Invoke("FindHeldSeat");
        var none = await late.NextAsync(RoomsEvents.HeldSeat);
        Assert.Equal(JsonValueKind.Null, none.GetProperty("room").ValueKind);
        Assert.Contains("counts you as having left", none.GetProperty("message").GetString());
    }

    [Fact]
    public async Task The_same_account_rejoins_as_the_same_actor_with_a_log_that_rebuilds_the_position_and_plays_on()
    {
        await using var table = await StakedTable.OpenAsync(3, new Dictionary<string, string?> { ["Rooms:TurnSilenceSeconds"] = "300" });
        var room = RoomOf(table.Seats[0]);
        Assert.True(await table.RollAsync(0, 6));
        Assert.True(await table.MoveAsync(0, 0));
        await DropAsync(table, 2);
        // The match goes on without it.
        Assert.True(await table.RollAsync(0, 2));
        Assert.True(await table.MoveAsync(0, 0));
        Assert.True(await table.RollAsync(1, 3));
        // CallAsync takes the call by its wire name and the same step as a function on the model,
        // which keeps the model level with the server.
        Assert.True(await table.CallAsync(1, "RepeatPlayerTurn", [], (m, a) => m.RepeatPlayerTurn(a)));

        var actor = table.Seats[2].ActorNumber;
        // Declared without await using, since this client takes the dropped one's place in
        // table.Seats further down.
        var back = await table.ConnectAsync(table.Tokens[2], "back");
        await back.Invoke("FindHeldSeat");
        var offer = await back.NextAsync(RoomsEvents.HeldSeat);
        Assert.Equal(room, offer.GetProperty("room").GetString());
        Assert.Equal(StakedTable.Stake, offer.GetProperty("stake").GetInt32());
        Assert.InRange(offer.GetProperty("seconds").GetDouble(), 1, Hold.TotalSeconds);

        var (name, joined) = await back.RejoinAsync(room);
        Assert.Equal(RoomsEvents.JoinedRoom, name);
        Assert.Equal(actor, joined.GetProperty("actorNumber").GetInt32());
        Assert.Equal("Game", joined.GetProperty("scene").GetString());
        var log = joined.GetProperty("match");
        Assert.False(log.GetProperty("spectator").GetBoolean());
        Assert.Equal(["p0", "p1", "p2"], log.GetProperty("nicknames").EnumerateArray().Select(n => n.GetString()));
        // The log has to include the rolls and the move made while the seat was away. Leaving any
        // out would make the replayed digest differ from the model's.
        Assert.Equal(table.Model.Digest(), LoggedMatch.Replayed(log).Digest());
        foreach (var s in new[] { 0, 1 })
            Assert.Equal(actor, (await table.Seats[s].NextAsync(RoomsEvents.PlayerReturned)).GetProperty("actorNumber").GetInt32());
        // Both changes are needed: the table must send through the new connection, and must count
        // the seat as present again.
        table.Seats[2] = back;
        table.Away.Remove(2);

        // Its calls count again, and the hold no longer runs.
        Assert.True(await table.RollAsync(1, 1));
        // Seat 1 rolled a 3 before the rejoin and repeated its turn. The two rolls of 1 here
        // complete its three starting tries, so the second ends in NextPlayerTurn and seat 2 is
        // on.
        Assert.True(await table.CallAsync(1, "RepeatPlayerTurn", [], (m, a) => m.RepeatPlayerTurn(a)));
        Assert.True(await table.RollAsync(1, 1));
        Assert.True(await table.CallAsync(1, "NextPlayerTurn", [], (m, a) => m.NextPlayerTurn(a)));
        Assert.True(await table.RollAsync(2, 6));
        // A full hold passes after the return. Had the old timer kept running it would now remove
        // the seat; the 300 second silence limit is too long to interfere.
        table.Clock.Advance(Hold);
        await table.SyncAsync();
        Assert.All(table.Seats, s => Assert.Empty(s.All(RoomsEvents.PlayerLeft)));
    }

    [Fact]
    public async Task Only_the_seats_own_account_gets_it_back()
    {
        await using var table = await StakedTable.OpenAsync(2);
        var room = RoomOf(table.Seats[0]);
        await DropAsync(table, 1);

        // Signed in, but with a new account that owns no seat, so it gets NoHeldSeat. The client
        // after it has no account at all and is asked to sign in.
        await using var stranger = await table.ConnectAsync(RecordingBank.NewToken(), "stranger");
        var (name, body) = await stranger.RejoinAsync(room);
        Assert.Equal(RoomsEvents.RejoinFailed, name);
        Assert.Equal(RoomsErrorCodes.NoHeldSeat, body.GetProperty("code").GetString());

        await using var anonymous = await TestClient.ConnectAsync(table.Server.HubUrl, table.Lobby, "anon");
        (name, body) = await anonymous.RejoinAsync(room);
        Assert.Equal(RoomsErrorCodes.SignInRequired, body.GetProperty("code").GetString());

        // The seat is still held for its owner.
        await SyncAsync(table.Seats[0]);
        Assert.Empty(table.Seats[0].All(RoomsEvents.PlayerLeft));
        await using var owner = await table.ConnectAsync(table.Tokens[1], "owner");
        // The two refused attempts must not have used up or ended the hold, so the owner can still
        // return.
        Assert.Equal(RoomsEvents.JoinedRoom, (await owner.RejoinAsync(room)).Name);
    }

    [Fact]
    public async Task An_absent_seats_turn_runs_out_on_the_turn_clock_and_nothing_is_played_for_it()
    {
        await using var table = await StakedTable.OpenAsync(2);
        var away = table.Seats[1].ActorNumber;
        await DropAsync(table, 1);
        // Seat 0's starting rolls move nothing: the turn comes to the absent seat.
        foreach (var pass in new[] { "RepeatPlayerTurn", "RepeatPlayerTurn", "NextPlayerTurn" })
        {
            Assert.True(await table.RollAsync(0, 1));
            // Three rolls of 1 bring no piece into play: the first two are repeated and the third
            // passes the turn on to seat 1.
            Assert.True(await table.CallAsync(0, pass, [], (m, a) => pass == "NextPlayerTurn" ? m.NextPlayerTurn(a) : m.RepeatPlayerTurn(a)));
        }
        Assert.Equal(1, table.Model.Turn);

        table.Clock.Advance(AbsentTurn - Moment);
        // At 31 seconds no call in the absent player's name may have been sent; the sync makes
        // sure one would have been seen.
        await SyncAsync(table.Seats[0]);
        Assert.DoesNotContain(table.Seats[0].Calls(), c => c.GetProperty("sender").GetInt32() == away);

        table.Clock.Advance(Moment);
        var timeout = await table.Seats[0].NextAsync(RoomsEvents.RemoteCall);
        // The server ends the turn with an ordinary NextPlayerTurn whose sender is the absent
        // actor, so the other clients handle it like a call from that player.
        Assert.Equal(away, timeout.GetProperty("sender").GetInt32());
        Assert.Equal("NextPlayerTurn", timeout.GetProperty("method").GetString());
        // The same call on the model must report TimedOut, as no roll was made in that turn, and
        // hand the turn back to seat 0.
        var outcome = table.Model.NextPlayerTurn(away);
        Assert.True(outcome.TimedOut);
        Assert.Equal(0, table.Model.Turn);
        Assert.True(await table.RollAsync(0, 6));
    }

    [Fact]
    public async Task A_spectator_lists_and_watches_a_match_follows_it_live_sends_nothing_and_is_limited()
    {
        await using var table = await StakedTable.OpenAsync(2, new Dictionary<string, string?> { ["Rooms:MaxSpectatorsPerRoom"] = "1" });
        var room = RoomOf(table.Seats[0]);
        Assert.True(await table.RollAsync(0, 6));
        Assert.True(await table.MoveAsync(0, 1));
        // Gives the match a known minimum age, so the listed seconds can be checked against 5; the
        // range up to 10 leaves some room above.
        table.Clock.Advance(TimeSpan.FromSeconds(5));

        await using var watcher = await TestClient.ConnectAsync(table.Server.HubUrl, table.Lobby, "watcher");
        await watcher.Invoke("ListMatches");
        var listed = Assert.Single((await watcher.NextAsync(RoomsEvents.MatchList)).GetProperty("matches").EnumerateArray());
        Assert.Equal(room, listed.GetProperty("room").GetString());
        Assert.Equal(["p0", "p1"], listed.GetProperty("players").EnumerateArray().Select(p => p.GetString()));
        Assert.Equal(StakedTable.Stake, listed.GetProperty("stake").GetInt32());
        Assert.InRange(listed.GetProperty("seconds").GetDouble(), 5, 10);

        // Counted before anyone watches and compared again after the last sync: the players must
        // not be told that a spectator came in.
        var entered = table.Seats.Select(s => s.All(RoomsEvents.PlayerEntered).Count).ToArray();
        await watcher.Invoke("Watch", room);
        var joined = await watcher.NextAsync(RoomsEvents.JoinedRoom);
        // Actor number 0 marks a watcher. The first player of a room is 1, so it cannot clash with
        // a seat, and the player list stays at two.
        Assert.Equal(0, joined.GetProperty("actorNumber").GetInt32());
        Assert.Equal(2, joined.GetProperty("players").GetArrayLength());
        Assert.True(joined.GetProperty("match").GetProperty("spectator").GetBoolean());
        Assert.Equal(table.Model.Digest(), LoggedMatch.Replayed(joined.GetProperty("match")).Digest());

        // Live from then on; its own calls are refused and reach nobody.
        Assert.True(await table.RollAsync(0, 3));
        Assert.Equal("TurnDice", (await watcher.NextAsync(RoomsEvents.RemoteCall)).GetProperty("method").GetString());
        // Tries to move a piece by 3, just the move seat 0 has open after its roll. If it were
        // applied, seat 0's own move below would no longer fit.
        await watcher.Invoke("RemoteCall", MatchViews.OfPiece(1), "Move", "All", new object[] { 3, false });
        var refused = await watcher.NextAsync(RoomsEvents.Error);
        Assert.Equal(RoomsErrorCodes.Forbidden, refused.GetProperty("code").GetString());
        Assert.True(await table.MoveAsync(0, 1));
        await table.SyncAsync();
        Assert.Equal(entered, table.Seats.Select(s => s.All(RoomsEvents.PlayerEntered).Count));

        await using var second = await TestClient.ConnectAsync(table.Server.HubUrl, table.Lobby, "second");
        await second.Invoke("Watch", room);
        Assert.Equal(RoomsErrorCodes.TooManySpectators, (await second.NextAsync(RoomsEvents.WatchFailed)).GetProperty("code").GetString());
        await watcher.Invoke("LeaveRoom");
        // The single spectator place is free only once the first watcher has left, so this is
        // awaited before the second one tries again.
        await watcher.NextAsync(RoomsEvents.LeftRoom);
        await second.Invoke("Watch", room);
        await second.NextAsync(RoomsEvents.JoinedRoom);
    }

    [Fact]
    public async Task A_call_its_byte_budget_refuses_is_not_taken_by_the_rules_so_the_log_misses_nothing_relayed()
    {
        await using var table = await StakedTable.OpenAsync(2, new Dictionary<string, string?>
        {
            ["Rooms:MaxMessageBytes"] = "1024", ["Rooms:RelayByteBurst"] = "1024", ["Rooms:RelayBytesPerSecond"] = "100",
        });
        var room = RoomOf(table.Seats[0]);
        // Seat 0 spends all but 8 of its 1,024 bytes on its own properties (each key and value counted),
        // then asks for its roll, which costs 10.
        foreach (var keys in new[] { new[] { "k0", "k1", "k2" }, new[] { "k3" } })
        {
            // Four properties use 1,024 - 8 = 1,016 bytes, or 254 each, of which the 250 x's are
            // the bulk. The clock stands still meanwhile, so nothing is refilled.
            await table.Seats[0].Invoke("SetPlayerProperties", keys.ToDictionary(k => k, _ => (object)new string('x', 250)));
            // Waits until the change has been accepted, so the bytes are spent before the roll is
            // asked for.
            await table.Seats[0].NextAsync(RoomsEvents.PlayerPropertiesChanged);
        }
        // Sent directly and not through RollAsync, so that the model does not take a roll the
        // server is going to refuse.
        await table.Seats[0].Invoke("RemoteCall", MatchViews.Controller, MatchCalls.TurnDice, "Others", Array.Empty<object>());
        Assert.Equal(RoomsErrorCodes.RateLimited, (await table.Seats[0].NextAsync(RoomsEvents.Error)).GetProperty("code").GetString());

        // Refilled, the same ask is the match's first roll: the refused one was never applied.
        table.Clock.Advance(TimeSpan.FromSeconds(1));
        // One second adds 100 bytes to the 8 left, well above the 10 a roll costs.
        Assert.True(await table.RollAsync(0, 4));
        // Dropping and rejoining seat 1 is how the test gets to see the server's log of the match.
        await DropAsync(table, 1);
        await using var back = await table.ConnectAsync(table.Tokens[1], "back");
        var (_, joined) = await back.RejoinAsync(room);
        var entries = joined.GetProperty("match").GetProperty("entries");
        // A single entry, the accepted roll. A second one would mean the rules had taken the
        // refused call although no client received it.
        Assert.Equal(1, entries.GetArrayLength());
        Assert.Equal(table.Model.Digest(), LoggedMatch.Replayed(joined.GetProperty("match")).Digest());
    }
}
