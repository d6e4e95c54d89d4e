using System.Text.Json;
using DiceRace.Rooms.Referee;

namespace DiceRace.Rooms.Tests;

/// The seat list a staked match takes from the master's "seats": only a list that seats every
/// present player and no one who was never in the room.
public sealed class SeatListTests
{
    private static readonly int[] Present = [1, 2, 4];
    private static readonly Dictionary<int, long> Former = new() { [3] = 33 };

    [Theory]
    [InlineData("[4,1,2]", "1,2,4")]        // the present players, in seat order
    [InlineData("[1,2,3,4]", "1,2,3,4")]    // with one who left after the list was written
    [InlineData("[1,2]", null)]             // leaves out a present player
    [InlineData("[1,2,4,5]", null)]         // an actor never in the room
    [InlineData("[1,2,2,4]", null)]         // a repeat
    [InlineData("[1]", null)]               // too short
    [InlineData("[1,2,3,4,5]", null)]       // too long
    [InlineData("[1,2,\"4\"]", null)]       // not numbers
    [InlineData("\"1,2,4\"", null)]         // not a list
    public void Listed_seats_are_taken_only_when_they_fit_the_room(string seats, string? expected)
    {
        var properties = new Dictionary<string, JsonElement> { [Stakes.SeatsProperty] = JsonDocument.Parse(seats).RootElement };
        var listed = Stakes.ListedSeats(properties, Present, Former);
        Assert.Equal(expected, listed is null ? null : string.Join(",", listed));
    }

    [Fact]
    public void Without_a_list_there_is_none()
    {
        Assert.Null(Stakes.ListedSeats(new Dictionary<string, JsonElement>(), Present, Former));
    }
}
