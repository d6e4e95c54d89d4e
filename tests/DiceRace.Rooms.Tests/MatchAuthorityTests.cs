/*
 * Checks what the server keeps out of the master's hands in a staked room: changing the scene
 * mid-match, choosing the seats, and letting others in once the match has opened. The scene test
 * uses StakedTable, where the match is already running; the others use the nested StakedRoom,
 * which stops before the load so that they can trigger it themselves. StakedRoom exposes the bank
 * and the clock that its server runs on, so a test can make the opening of the record fail, move
 * time forward, and read which accounts were recorded.
 */
using System.Text.Json;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Time.Testing;

namespace DiceRace.Rooms.Tests;

/// What a master may no longer decide in a staked room: the scene while the match is on, the seats,
/// and who else gets in once the match has opened.
public sealed class MatchAuthorityTests
{
    /// <summary>
    /// Game is in the list too: loading the match's own scene again is refused like any other.
    /// </summary>
    [Theory]
    [InlineData("Menu")]
    [InlineData("OfflineStart")]
    [InlineData("Game")]
    public async Task A_scene_change_during_the_match_is_refused_and_reaches_nobody(string scene)
    {
        await using var table = await StakedTable.OpenAsync(3);
        await table.Seats[0].Invoke("LoadScene", scene);
        var refused = await table.Seats[0].NextAsync(RoomsEvents.Error);
        Assert.Equal(RoomsErrorCodes.Forbidden, refused.GetProperty("code").GetString());
        Assert.Equal("LoadScene", refused.GetProperty("operation").GetString());

        // The absence of an event proves something only once the clients have caught up, so the
        // sync comes before the counts.
        await table.SyncAsync();
        // The single LoadScene is the one that started the match.
        Assert.All(table.Seats, s => Assert.Single(s.All(RoomsEvents.LoadScene)));
        // The match is still on for everyone: nobody left, and the master may not reopen the room either.
        Assert.All(table.Seats, s => Assert.Empty(s.All(RoomsEvents.PlayerLeft)));
        await table.Seats[0].Invoke("SetRoomOpen", true);
        Assert.Equal(RoomsErrorCodes.Forbidden, (await table.Seats[0].NextAsync(RoomsEvents.Error)).GetProperty("code").GetString());
    }

    [Fact]
    public async Task The_server_seats_the_players_present_at_the_load_whatever_the_master_writes()
    {
        await using var room = await StakedRoom.OpenAsync(4, 3);
        var (master, second, former) = (room.Players[0], room.Players[1], room.Players[2]);
        await former.Invoke("LeaveRoom");
        // Waiting for PlayerLeft makes sure that the server has removed the third player before
        // seats are proposed and the scene is loaded.
        await master.NextAsync(RoomsEvents.PlayerLeft);

        // A list with an actor who was never there, and one naming the former member.
        foreach (var seats in new[] { new[] { 1, 99 }, new[] { 1, 2, 3 } })
        {
            await master.Invoke("SetRoomProperties", new Dictionary<string, object> { ["seats"] = seats });
            Assert.Equal(RoomsErrorCodes.InvalidArgument, (await master.NextAsync(RoomsEvents.Error)).GetProperty("code").GetString());
        }
        // Neither refused list was passed on to the other player.
        Assert.Empty(second.All(RoomsEvents.RoomPropertiesChanged));

        // With no list accepted from the master, the seats in the load come from the server:
        // actors 1 and 2, the two still present.
        await master.Invoke("LoadScene", "Game");
        foreach (var c in new[] { master, second })
        {
            var load = await c.NextAsync(RoomsEvents.LoadScene);
            Assert.Equal([1, 2], Seats(load));
        }
        // The bank's record must pair the same actors with their own accounts; the account of the
        // player who left does not appear.
        Assert.Equal([(1, room.Accounts[0]), (2, room.Accounts[1])], room.Bank.SeatsOf(room.Bank.LastMatch).Select(s => (s.Actor, s.Account)));
    }

    [Fact]
    public async Task Nobody_joins_a_staked_room_whose_match_has_opened_with_places_left()
    {
        // Two of four places are free, so a refused join below comes from the match having opened
        // and not from a full room.
        await using var room = await StakedRoom.OpenAsync(4, 2);
        await room.Players[0].Invoke("LoadScene", "Game");
        await room.Players[1].NextAsync(RoomsEvents.LoadScene);

        await using var searcher = await room.ConnectAsync(RecordingBank.NewToken(), "searcher");
        Assert.Equal(RoomsErrorCodes.NoMatchFound, (await searcher.JoinRandomAsync(4, new Dictionary<string, object> { ["p"] = StakedTable.Stake }))
            .GetProperty("code").GetString());
        // Join-or-create makes a room of its own rather than entering the running match.
        await searcher.Invoke("JoinOrCreateRoom", new
        {
            expectedProperties = new Dictionary<string, object> { ["p"] = StakedTable.Stake }, maxPlayers = 4,
            createOptions = new { maxPlayers = 4, properties = new Dictionary<string, object> { ["p"] = StakedTable.Stake }, lobbyProperties = new[] { "p" } },
        });
        // Actor number 1 means that the searcher is first in a new room; entering the running one
        // would have given a higher number.
        Assert.Equal(1, (await searcher.NextAsync(RoomsEvents.JoinedRoom)).GetProperty("actorNumber").GetInt32());
        // Whatever the room sent before the master's mark has reached it: only the second player ever entered.
        await room.Players[0].Invoke("SetPlayerProperties", new Dictionary<string, object> { ["mark"] = 1 });
        await room.Players[0].NextAsync(RoomsEvents.PlayerPropertiesChanged);
        Assert.Equal([2], room.Players[0].All(RoomsEvents.PlayerEntered).Select(e => e.GetProperty("actorNumber").GetInt32()));
    }

    [Fact]
    public async Task A_staked_match_is_not_loaded_for_a_master_alone_and_its_room_stays_open()
    {
        await using var room = await StakedRoom.OpenAsync(2, 1);
        await room.Players[0].Invoke("LoadScene", "Game");
        Assert.Equal(RoomsErrorCodes.Forbidden, (await room.Players[0].NextAsync(RoomsEvents.Error)).GetProperty("code").GetString());
        Assert.Empty(room.Players[0].All(RoomsEvents.LoadScene));
        // LastMatch is still 0, so the refused load opened no record at the bank.
        Assert.Equal(0, room.Bank.LastMatch);

        // A second player entering as actor 2 shows that the refused load left the room open to
        // the search.
        await using var second = await room.ConnectAsync(RecordingBank.NewToken(), "second");
        Assert.Equal(2, (await second.MatchAsync(2, StakedTable.Stake)).GetProperty("actorNumber").GetInt32());
    }

    [Fact]
    public async Task While_the_record_is_being_opened_nobody_joins_and_nobody_sees_the_scene()
    {
        await using var room = await StakedRoom.OpenAsync(3, 2);
        // The first attempt to open the record fails, which holds the load between the master's
        // call and the scene.
        room.Bank.Fail("open", 1);
        // The load waits for the open, which is repeated on the service's clock.
        await room.Players[0].Connection.SendAsync("LoadScene", "Game");
        // The load was sent without waiting for its result, as it cannot finish until the clock is
        // moved further down. This loop waits in real time, because the fake clock stands still,
        // until the bank has seen the failed attempt.
        var deadline = DateTime.UtcNow + TestClient.Wait;
        while (!room.Bank.Attempts.Contains("open") && DateTime.UtcNow < deadline) await Task.Delay(10);

        // One of the three places is free, so it is the pending load that keeps this player out.
        await using var third = await room.ConnectAsync(RecordingBank.NewToken(), "third");
        Assert.Equal(RoomsErrorCodes.NoMatchFound, (await third.JoinRandomAsync(3, new Dictionary<string, object> { ["p"] = StakedTable.Stake }))
            .GetProperty("code").GetString());
        Assert.All(room.Players, p => Assert.Empty(p.All(RoomsEvents.LoadScene)));

        // Moving the fake clock by a second lets the repeated open run; it succeeds, and the scene
        // goes out with the two seats.
        room.Clock.Advance(TimeSpan.FromSeconds(1));
        foreach (var p in room.Players)
        {
            var load = await p.NextAsync(RoomsEvents.LoadScene);
            Assert.Equal([1, 2], Seats(load));
        }
        Assert.Empty(third.All(RoomsEvents.LoadScene));
    }

    /// <summary>
    /// Keeps the order of the event's array, so the comparisons check the order of the seats as
    /// well as who has one.
    /// </summary>
    private static int[] Seats(JsonElement load) => load.GetProperty("seats").EnumerateArray().Select(e => e.GetInt32()).ToArray();

    /// A staked room of the given size with some of its players in it, the first its master; nothing loaded.
    private sealed class StakedRoom(RoomsServer server, RecordingBank bank, FakeTimeProvider clock) : IAsyncDisposable
    {
        /// <summary>
        /// One lobby for the room's whole life, used by ConnectAsync, so clients a test adds later
        /// search where the staked room is.
        /// </summary>
        private readonly string _lobby = "v-" + Guid.NewGuid().ToString("N")[..8];

        public RecordingBank Bank { get; } = bank;
        public FakeTimeProvider Clock { get; } = clock;
        public TestClient[] Players { get; private set; } = [];
        public long[] Accounts { get; private set; } = [];

        /// <summary>
        /// Starts a server, then connects and matches the players one after another. Awaiting each
        /// in turn fixes the numbering: Players[0] creates the room as actor 1 and master, and
        /// Players[i] is actor i + 1. Passing a present count below size leaves places free.
        /// </summary>
        public static async Task<StakedRoom> OpenAsync(int size, int present)
        {
            var bank = new RecordingBank();
            var clock = new FakeTimeProvider();
            var room = new StakedRoom(await RoomsServer.StartAsync(time: clock, bank: bank), bank, clock);
            var tokens = Enumerable.Range(0, present).Select(_ => RecordingBank.NewToken()).ToArray();
            // Accounts follow the order of the tokens, so Accounts[i] belongs to Players[i].
            room.Accounts = tokens.Select(RecordingBank.AccountOf).ToArray();
            room.Players = new TestClient[present];
            for (var i = 0; i < present; i++)
            {
                room.Players[i] = await room.ConnectAsync(tokens[i], "p" + i);
                await room.Players[i].MatchAsync(size, StakedTable.Stake);
            }
            return room;
        }

        public Task<TestClient> ConnectAsync(string token, string nickname) => TestClient.ConnectAsync(server.HubUrl, _lobby, nickname, token);

        public async ValueTask DisposeAsync()
        {
            // Covers the players that OpenAsync connected. A client obtained from ConnectAsync
            // belongs to its caller, who has to dispose it; declared after the room with await
            // using, it goes before the server stops.
            foreach (var p in Players) await p.DisposeAsync();
            await server.DisposeAsync();
        }
    }
}
