/*
 * Plays single turns on a `BoardFixture`: a piece is placed by step count, the roll is forced with
 * `RollWith`, the piece is tapped and then left to settle. Checks then read the piece's steps,
 * cell and safety, and whose turn it is. Step counts start at 1 on the path, so a piece with n
 * steps stands on path point n - 1, and 57 is home. A roll must come before the tap, since it
 * decides which pieces can move.
 */
using DiceRace.Offline.Board;

namespace DiceRace.Tests.Offline;

/// Leaving spawn, walking, exact finishing and the extra roll, played through the controls.
public class MovementTests
{
    [Fact]
    public void A_six_brings_a_piece_out_onto_its_safe_start_cell()
    {
        using var b = new BoardFixture(4);
        var p = b.Piece(Hue.Blue, 0);
        b.RollWith(Hue.Blue, 6);
        Assert.All(Enumerable.Range(0, 4), k => Assert.True(b.Piece(Hue.Blue, k).canMove));
        b.Tap(p);
        b.Settle(p);
        Assert.Equal(1, p.stepsMoved);
        Assert.True(p.safe);
        Assert.Same(b.Board.bluePathPoints[0], p.pozicioni);
        // A six keeps the turn, so blue is still the colour to play after its piece has come out.
        Assert.True(b.Controller(Hue.Blue).nloj);
        Assert.Equal("blue", b.Turns);
        // The piece's steps and cell are already right at this point; the extra frames let its
        // drawn position arrive exactly on the cell.
        b.Run.Frames(70);
        Assert.Equal(b.Board.bluePathPoints[0].transform.position, p.transform.position);
    }

    [Theory]
    [InlineData(2, 1, "green")]
    [InlineData(2, 5, "green")]
    [InlineData(3, 3, "red")]
    [InlineData(4, 4, "red")]
    public void Anything_but_a_six_with_everyone_in_spawn_passes_the_turn(int players, int roll, string next)
    {
        using var b = new BoardFixture(players);
        b.RollWith(Hue.Blue, roll);
        // Between the failed roll and the handover no colour has the turn. The next one gets it
        // after a pause, which the 1.2 s below covers: red on boards for 3 and 4, green on the
        // board for 2.
        Assert.Equal("", b.Turns);
        b.Run.Frames(2);
        Assert.All(Enumerable.Range(0, 4), k => Assert.False(b.Piece(Hue.Blue, k).canMove));
        b.Run.Seconds(1.2);
        Assert.Equal(next, b.Turns);
        Assert.All(Enumerable.Range(0, 4), k => Assert.Equal(0, b.Piece(Hue.Blue, k).stepsMoved));
    }

    /// <summary>
    /// A move may end on 57 but not go past it: 53 + 4 = 57 and 51 + 6 = 57 are allowed, 53 + 5 and
    /// 56 + 2 both give 58 and are refused. 53 + 3 = 56 is an ordinary step on the home stretch.
    /// </summary>
    [Theory]
    [InlineData(53, 5, false)]
    [InlineData(53, 4, true)]
    [InlineData(53, 3, true)]
    [InlineData(51, 6, true)]
    [InlineData(56, 2, false)]
    public void A_piece_finishes_only_on_the_exact_count(int start, int roll, bool movable)
    {
        using var b = new BoardFixture(2);
        var p = b.Piece(Hue.Blue, 0);
        b.Place(p, start);
        b.RollWith(Hue.Blue, roll);
        b.Run.Frames(2);
        Assert.Equal(movable, p.canMove);
        if (!movable) return;
        b.Tap(p);
        b.Settle(p);
        Assert.Equal(start + roll, p.stepsMoved);
        // The finishing animation belongs to step 57 alone, so the row that ends on 56 skips this
        // check.
        if (start + roll == 57) Assert.Equal("BlackHole", p.anim!.CurrentState);
    }

    [Theory]
    [InlineData(6, "blue")]
    [InlineData(3, "green")]
    public void A_six_rolls_again_and_anything_else_hands_on(int roll, string turn)
    {
        using var b = new BoardFixture(2);
        var p = b.Piece(Hue.Blue, 0);
        b.Place(p, 10);
        b.RollWith(Hue.Blue, roll);
        b.Tap(p);
        b.Settle(p);
        Assert.Equal(10 + roll, p.stepsMoved);
        Assert.Equal(turn, b.Turns);
    }

    [Fact]
    public void A_red_walk_onto_a_bomb_cell_matches_the_worked_example()
    {
        using var b = new BoardFixture(4);
        b.GiveTurn(Hue.Red);
        var p = b.Piece(Hue.Red, 0);
        b.Place(p, 14);
        b.RollWith(Hue.Red, 5);
        b.Tap(p);
        // Stops as soon as the step count reaches 19 and does not settle the piece first, so the
        // cell, the turn and the bomb must already be up to date at that moment. 14 + 5 = 19 steps
        // means path point 18, which is also what `later` holds.
        b.Run.Until(() => p.stepsMoved == 19, 5);
        Assert.Equal(18, p.later);
        Assert.False(p.safe);
        Assert.Equal("green", b.Turns);
        Assert.Same(b.Board.redPathPoints[18], p.pozicioni);
        Assert.Equal(1, b.Named(Hue.Red.BombName).GetComponent<DiceRace.Offline.Turns.OfflineBomb>()!.bomb);
    }

    [Theory]
    [InlineData(1, 51, true)]
    [InlineData(2, 51, false)]
    [InlineData(1, 9, true)]
    [InlineData(3, 10, false)]
    public void Safety_follows_the_cell_and_only_blue_is_safe_on_its_last_ring_cell(int id, int steps, bool safe)
    {
        using var b = new BoardFixture(4);
        var p = b.Piece(Hue.Of(id), 0);
        b.Place(p, steps);
        // `Place` puts the piece down without a walk; the frames give it time to work out `safe`
        // from its new cell.
        b.Run.Frames(2);
        Assert.Equal(safe, p.safe);
    }
}
