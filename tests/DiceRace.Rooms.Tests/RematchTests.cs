/*
 * Checks the rematch rules of a room: presses inside 30 seconds of the first lead to one private
 * room, a later press is refused, and a room that loaded no match has no rematch. xUnit builds a
 * new instance for each test, so InitializeAsync gives each its own server, clock and lobby.
 * PlayedAsync brings three clients to a loaded match, RematchAsync presses for one client and
 * returns the answer, and the test moves the clock by hand between presses.
 */
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;

namespace DiceRace.Rooms.Tests;

/// Rematch on a server of its own with a manual clock, so the 30 s window is exact.
public sealed class RematchTests : IAsyncLifetime
{
    private readonly FakeTimeProvider _clock = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body, so the tests can use it
    /// without a null check.
    /// </summary>
    private RoomsServer _server = null!;
    private readonly string _lobby = "v-" + Guid.NewGuid().ToString("N")[..8];

    public async ValueTask InitializeAsync() => _server = await RoomsServer.StartAsync(time: _clock);

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    /// Three players in a room with a stake property, their match loaded.
    private async Task<TestClient[]> PlayedAsync()
    {
        var seats = new TestClient[3];
        for (var i = 0; i < seats.Length; i++)
        {
            // Seated one after another, so p0 enters first and is the master, the player LoadScene
            // is accepted from.
            seats[i] = await TestClient.ConnectAsync(_server.HubUrl, _lobby, "p" + i);
            await seats[i].MatchAsync(3, 0);
        }
        await seats[0].Invoke("LoadScene", "Game");
        foreach (var s in seats) await s.NextAsync(RoomsEvents.LoadScene);
        return seats;
    }

    private static async Task<(string Name, JsonElement Body)> RematchAsync(TestClient c)
    {
        await c.Invoke("Rematch");
        // Waits for either outcome, so a wrong one fails on its name instead of waiting for an
        // event that does not come.
        return await c.NextOfAsync(RoomsEvents.JoinedRoom, RoomsEvents.RematchFailed);
    }

    [Fact]
    public async Task Those_who_press_within_the_window_meet_in_one_private_room_with_the_same_stake()
    {
        var seats = await PlayedAsync();
        try
        {
            var (first, room) = await RematchAsync(seats[0]);
            Assert.Equal(RoomsEvents.JoinedRoom, first);
            await seats[0].NextAsync(RoomsEvents.LeftRoom);
            var code = room.GetProperty("name").GetString()!;
            Assert.False(room.GetProperty("isVisible").GetBoolean());
            Assert.Equal(3, room.GetProperty("maxPlayers").GetInt32());
            Assert.Equal(0, room.GetProperty("properties").GetProperty("p").GetInt32());

            // These 29 s and the 1 s below make exactly the 30 s, counted from p0's press.
            _clock.Advance(TimeSpan.FromSeconds(29));
            var (second, again) = await RematchAsync(seats[1]);
            Assert.Equal(RoomsEvents.JoinedRoom, second);
            Assert.Equal(code, again.GetProperty("name").GetString());
            Assert.Equal(["p0", "p1"], again.GetProperty("players").EnumerateArray().Select(p => p.GetProperty("nickname").GetString()));

            // Time is up: the room closes to joining, and a late press is told so.
            _clock.Advance(TimeSpan.FromSeconds(1));
            Assert.False((await seats[0].NextAsync(RoomsEvents.RoomOpenChanged)).GetProperty("isOpen").GetBoolean());
            var (late, refusal) = await RematchAsync(seats[2]);
            Assert.Equal(RoomsEvents.RematchFailed, late);
            Assert.Equal(RoomsErrorCodes.RematchExpired, refusal.GetProperty("code").GetString());
            // The late player is still in the old room, which the rematch's players have left.
            foreach (var gone in seats[..2])
                Assert.Equal(gone.ActorNumber, (await seats[2].NextAsync(RoomsEvents.PlayerLeft)).GetProperty("actorNumber").GetInt32());
            // The first JoinedRoom p2 received names the old room; p2 is still in it, so the
            // server must still find it.
            var oldRoom = seats[2].All(RoomsEvents.JoinedRoom)[0].GetProperty("name").GetString()!;
            Assert.True(_server.Rooms.TryGet(_lobby, oldRoom, out _));
        }
        finally
        {
            foreach (var s in seats) await s.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_room_that_played_no_match_has_no_rematch()
    {
        await using var a = await TestClient.ConnectAsync(_server.HubUrl, _lobby, "a");
        await using var b = await TestClient.ConnectAsync(_server.HubUrl, _lobby, "b");
        await a.MatchAsync(2, 0);
        await b.MatchAsync(2, 0);
        // The room is full, but LoadScene was never invoked, so the refusal is InvalidArgument and
        // not RematchExpired.
        var (name, body) = await RematchAsync(a);
        Assert.Equal(RoomsEvents.RematchFailed, name);
        Assert.Equal(RoomsErrorCodes.InvalidArgument, body.GetProperty("code").GetString());
    }
}
