/*
 * Pins the fixed geometry of the board, the pot arithmetic and the seating of a match, which the
 * rules build on. The board checks call static lookups on Board and need no match; only the
 * seating test builds one, from a MatchSetup. Ring cells are numbered 0 to 51, and a team's route
 * is a list of cell numbers that starts on the ring and leaves it for cells of the team's own
 * colour. The tests share no state, so they can run in any order.
 */
using DiceRace.Rules;

namespace DiceRace.Rules.Tests;

public sealed class BoardTests
{
    /// <summary>
    /// Spawns lie 13 apart, one per team. The other special cells are sampled at the same offset in
    /// the first and last quarter: 8 and 47, 2 and 41, 5 and 44 each differ by 39.
    /// </summary>
    [Theory]
    [InlineData(0, CellType.Spawn, 0)]
    [InlineData(13, CellType.Spawn, 1)]
    [InlineData(26, CellType.Spawn, 2)]
    [InlineData(39, CellType.Spawn, 3)]
    [InlineData(8, CellType.Safe, Board.Neutral)]
    [InlineData(47, CellType.Safe, Board.Neutral)]
    [InlineData(2, CellType.Teleport, Board.Neutral)]
    [InlineData(41, CellType.Teleport, Board.Neutral)]
    [InlineData(5, CellType.Bomb, Board.Neutral)]
    [InlineData(44, CellType.Bomb, Board.Neutral)]
    [InlineData(1, CellType.Default, Board.Neutral)]
    [InlineData(51, CellType.Default, Board.Neutral)]
    public void Ring_cells_have_their_type_and_colour(int ring, CellType type, int colour)
    {
        Assert.Equal(type, Board.TypeOf(ring));
        Assert.Equal(colour, Board.ColourOf(ring));
    }

    [Fact]
    public void Each_route_runs_from_its_spawn_round_the_ring_into_its_own_stretch_and_End()
    {
        // Filled across all four teams and read only after the loop, since a single route cannot
        // show how cells are shared.
        var ringCounts = new int[Board.RingCells];
        for (var team = 0; team < Board.Teams; team++)
        {
            var route = Enumerable.Range(0, Board.RouteLength).Select(i => Board.RouteCell(team, i)).ToList();
            // No cell repeats, so a route index and a cell determine each other, and each route
            // adds at most one to a cell's count below.
            Assert.Equal(Board.RouteLength, route.Distinct().Count());
            Assert.Equal(Board.StartRing(team), route[0]);
            Assert.Equal(CellType.Spawn, Board.TypeOf(route[0]));
            Assert.Equal(team, Board.ColourOf(route[0]));
            Assert.All(route.Take(51), c => Assert.True(c < Board.RingCells));
            // The one ring cell off the route is the one before the start.
            Assert.DoesNotContain((Board.StartRing(team) + 51) % 52, route);
            Assert.All(route.Skip(51), c => Assert.Equal(team, Board.ColourOf(c)));
            Assert.All(route.Skip(51).Take(5), c => Assert.Equal(CellType.Default, Board.TypeOf(c)));
            Assert.Equal(Board.EndCell(team), route[^1]);
            Assert.Equal(CellType.End, Board.TypeOf(route[^1]));
            foreach (var c in route.Where(c => c < Board.RingCells)) ringCounts[c]++;
            for (var k = 0; k < Board.PiecesPerTeam; k++)
            {
                Assert.Equal(CellType.Home, Board.TypeOf(Board.HomeCell(team, k)));
                Assert.Equal(team, Board.ColourOf(Board.HomeCell(team, k)));
                Assert.DoesNotContain(Board.HomeCell(team, k), route);
            }
        }
        // Every ring cell is shared by all four routes but the one cell before each start.
        for (var c = 0; c < Board.RingCells; c++) Assert.Equal(c % 13 == 12 ? 3 : 4, ringCounts[c]);
    }

    /// <summary>
    /// The limit is int.MaxValue, 2,147,483,647: 1,073,741,823 times 2 ends one below it, while one
    /// more in the stake gives 2,147,483,648 and null. A zero stake is a valid pot of 0; a negative
    /// one gives null.
    /// </summary>
    [Theory]
    [InlineData(100, 4, 400)]
    [InlineData(0, 4, 0)]
    [InlineData(1_073_741_823, 2, 2_147_483_646)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(1_073_741_824, 2, null)]
    [InlineData(int.MaxValue, 4, null)]
    [InlineData(-1, 2, null)]
    public void The_pot_is_stake_times_seats_and_refused_beyond_32_bits(int stake, int seats, int? pot) =>
        Assert.Equal(pot, Pot.For(stake, seats));

    [Fact]
    public void Seats_follow_ascending_actor_numbers_with_gaps_skipped()
    {
        // Given out of order on purpose: sorting puts actor 4 in seat 2, and the absent actor 3
        // gets -1.
        var m = new Match(new MatchSetup([4, 1, 2], 2));
        Assert.Equal([1, 2, 4], m.Setup.Actors);
        Assert.Equal(2, m.SeatOf(4));
        Assert.Equal(-1, m.SeatOf(3));
        // The fourth team is not seated: its pieces are off the board.
        Assert.All(Board.PiecesOf(3), p => Assert.False(m.IsOnBoard(p)));
        Assert.All(Board.PiecesOf(2), p => Assert.Equal(CellType.Home, Board.TypeOf(m.CellOf(p))));
        // One actor is too few; in the next line the actors are valid, so the refusal comes from
        // the second argument, 3.
        Assert.Throws<ArgumentException>(() => new MatchSetup([1], 1));
        Assert.Throws<ArgumentException>(() => new MatchSetup([1, 2], 3));
    }
}
