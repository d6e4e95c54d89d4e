using DiceRace.Offline.Board;
using DiceRace.Offline.Turns;

namespace DiceRace.Tests.Offline;

/// What the cells decide when pieces share them: captures, pairs, layout and the finish tally.
public class CellTests
{
    // Blue path index 11 is red path index 50, an ordinary cell; blue index 13 is red's start (safe).
    [Theory]
    [InlineData(9, 3, 1, true)]   // blue lands on index 11 where one red piece stands: captured
    [InlineData(9, 5, 1, false)]  // index 13 is red's start cell: safe
    [InlineData(9, 3, 2, false)]  // a red pair on index 11 protects itself
    public void A_lone_piece_ending_its_walk_on_an_opponent_captures_it_unless_protected(int from, int roll, int reds, bool captured)
    {
        using var b = new BoardFixture(4);
        var blue = b.Piece(Hue.Blue, 0);
        var target = from + roll - 1;
        var redSteps = (target - 13 + 52) % 52 + 1;
        for (var k = 0; k < reds; k++) b.Place(b.Piece(Hue.Red, k), redSteps);
        b.Run.Frames(3);
        b.Place(blue, from);
        b.RollWith(Hue.Blue, roll);
        b.Tap(blue);
        b.Settle(blue);
        b.Run.Frames(3);
        var red = b.Piece(Hue.Red, 0);
        Assert.Equal(captured ? 0 : redSteps, red.stepsMoved);
        if (captured)
        {
            Assert.Equal(red.startPosition, red.transform.position);
            Assert.Equal("blue", b.Turns);
            Assert.True(b.In(() => PerRandomAnimacion.OnBoard()!.invoki));
        }
        else
        {
            Assert.Equal("red", b.Turns);
            b.Run.Seconds(1.6);
            var cell = b.CellOf(Hue.Blue, target);
            Assert.Equal(reds + 1, cell.kejtBashk.Count);
            Assert.Equal("Bashk", blue.anim!.CurrentState);
            var xs = cell.kejtBashk.Select(go => go.transform.position.X - cell.transform.position.X).ToArray();
            var n = xs.Length;
            for (var i = 0; i < n; i++) Assert.Equal(-0.5f + (i + 1f) / (n + 1), xs[i], 3);
        }
    }

    [Fact]
    public void A_pair_is_safe_and_the_piece_left_behind_is_captured_by_a_lone_opponent()
    {
        using var b = new BoardFixture(4);
        // Red path index 11 and blue path index 24 are the same ordinary ring cell.
        var (r0, r1, blue) = (b.Piece(Hue.Red, 0), b.Piece(Hue.Red, 1), b.Piece(Hue.Blue, 0));
        b.Place(r0, 12);
        b.Place(r1, 12);
        b.Run.Frames(2);
        Assert.True(r0.safe && r1.safe);
        b.Place(blue, 20);
        b.RollWith(Hue.Blue, 5);
        b.Tap(blue);
        b.Settle(blue);
        b.Run.Frames(3);
        Assert.Equal((25, 12, 12), (blue.stepsMoved, r0.stepsMoved, r1.stepsMoved));
        Assert.Equal("red", b.Turns);
        b.RollWith(Hue.Red, 2);
        // The two red pieces overlap; a tap there takes the one drawn on top, the later one.
        b.Tap(r1);
        b.Settle(r1);
        b.Run.Frames(5);
        Assert.Equal((25, 0, 14), (blue.stepsMoved, r0.stepsMoved, r1.stepsMoved));
        Assert.Equal("green", b.Turns);
    }

    [Fact]
    public void Four_pieces_on_the_final_cell_finish_the_colour_once_with_every_dot_shown()
    {
        using var b = new BoardFixture(4);
        for (var k = 0; k < 3; k++)
        {
            b.Place(b.Piece(Hue.Blue, k), 57);
            b.Run.Frame();
        }
        var last = b.Piece(Hue.Blue, 3);
        b.Place(last, 55);
        b.RollWith(Hue.Blue, 2);
        b.Tap(last);
        b.Settle(last);
        b.Run.Frames(10);
        Assert.True(b.Controller(Hue.Blue).CompletedGame);
        var order = b.Manager.whoFinished;
        Assert.Single(order);
        Assert.Contains("Blue", order[0].name);
        var final = b.CellOf(Hue.Blue, 56);
        Assert.All(final.pikat, d => Assert.True(d.GetComponent<DiceRace.Engine.Graphics.SpriteRenderer>()!.enabled));
        Assert.Same(DiceRace.Art.OfflineArt.Shared.Hud.Gold, b.Controller(Hue.Blue).iLojtarit!.sprite);
    }

    [Fact]
    public void An_empty_cell_sleeps_and_still_takes_in_a_piece_that_walks_onto_it()
    {
        using var b = new BoardFixture(4);
        var blue = b.Piece(Hue.Blue, 0);
        b.Place(blue, 3);
        b.Run.Frames(3);
        var from = b.CellOf(Hue.Blue, 2);
        var to = b.CellOf(Hue.Blue, 5);
        Assert.False(to.enabled); // empty: asleep

        b.RollWith(Hue.Blue, 3);
        b.Tap(blue);
        b.Settle(blue);
        b.Run.Frames(3);

        Assert.Equal([blue.gameObject], to.ListOf(Hue.Blue.ID));
        Assert.Equal([blue.gameObject], to.kejtBashk);
        Assert.Empty(from.ListOf(Hue.Blue.ID));
        Assert.Empty(from.kejtBashk);
    }

    [Fact]
    public void A_cell_settles_again_only_when_a_piece_lands_leaves_or_changes()
    {
        using var b = new BoardFixture(4);
        var blue = b.Piece(Hue.Blue, 0);
        b.Place(blue, 3);
        b.Run.Frames(3);
        var from = b.CellOf(Hue.Blue, 2);
        var to = b.CellOf(Hue.Blue, 5);
        (int From, int To) Passes() => (from.Passes, to.Passes);

        // Blue's turn with no roll yet: the clock runs and the die spins, nothing on the board changes.
        var idle = Passes();
        b.Run.Seconds(2);
        Assert.Equal(idle, Passes());
        Assert.False(from.enabled);

        // The roll lights the piece: the cell holding it settles again, the empty one does not.
        b.RollWith(Hue.Blue, 3);
        Assert.True(blue.canMove);
        var rolled = Passes();
        Assert.True(rolled.From > idle.From);
        Assert.Equal(idle.To, rolled.To);

        // The walk: the piece leaves one cell and lands on the other, and both settle.
        b.Tap(blue);
        b.Settle(blue);
        b.Run.Seconds(1.5);
        var moved = Passes();
        Assert.True(moved.From > rolled.From && moved.To > rolled.To);
        Assert.Equal([blue.gameObject], to.kejtBashk);
        Assert.Empty(from.kejtBashk);

        // Red's turn now: nothing of blue's changes, so neither cell runs.
        b.Run.Seconds(2);
        Assert.Equal(moved, Passes());
        Assert.False(to.enabled);
    }
}
