/*
 * Compares where pieces are drawn with the positions of the board's path points, after the move,
 * bomb or finish has been played through the fixture. Drawing lags behind the game state, so each
 * test runs some time for the animation before it measures. Distances are in world units and leave
 * room for pieces that share a cell to be set apart. Path point n - 1 belongs to step n.
 */
using System.Numerics;
using DiceRace.Engine.Animation;
using DiceRace.Offline.Board;
using DiceRace.Offline.Turns;

namespace DiceRace.Tests.Offline;

/// Where a piece is drawn: on the cell it stands on, at its proper size, after walks, captures,
/// bombs and finishing.
public class PieceDrawingTests
{
    [Theory]
    [InlineData(6, 4)]  // up blue's column
    [InlineData(3, 5)]  // round the corner from the left arm into the top arm
    public void A_walking_piece_is_on_each_cell_it_reaches_and_a_group_lies_on_its_cell(int from, int roll)
    {
        using var b = new BoardFixture(2);
        var (mover, waiting) = (b.Piece(Hue.Blue, 0), b.Piece(Hue.Blue, 1));
        b.Place(mover, from);
        // The second blue piece waits on the target cell (6 + 4 = 10, or 3 + 5 = 8), so the walk
        // ends in a group of two.
        b.Place(waiting, from + roll);
        b.RollWith(Hue.Blue, roll);
        b.Tap(mover);
        for (var step = 0; step < roll; step++)
        {
            // The first cell entered from step `from` is point `from`: from 6 with a roll of 4 the
            // walk visits points 6, 7, 8 and 9. The piece must be seen almost exactly on each, so
            // cutting a corner between two cells fails.
            var cell = b.Board.bluePathPoints[from + step].transform.position;
            Assert.True(b.Run.Until(() => Vector3.Distance(mover.transform.position, cell) < 1e-4f, 0.3), $"step {step} did not reach its cell");
        }
        b.Settle(mover);
        b.Run.Seconds(1.6);
        var centre = b.Board.bluePathPoints[from + roll - 1].transform.position;
        foreach (var p in new[] { mover, waiting })
        {
            Assert.Equal(centre.Y, p.transform.position.Y, 3);
            // Two pieces on one cell sit to the side of its centre: at least 0.1 so they do not
            // cover each other, at most 0.45 so they stay within the cell.
            Assert.InRange(MathF.Abs(p.transform.position.X - centre.X), 0.1f, 0.45f);
        }
    }

    [Fact]
    public void A_piece_bombed_out_of_a_group_is_full_size_in_its_yard()
    {
        using var b = new BoardFixture(4);
        // Red beside blue's protected piece on blue's last ring cell, laid out as a group.
        var (blue, victim) = (b.Piece(Hue.Blue, 0), b.Piece(Hue.Red, 0));
        // Red's path begins 13 cells further round the ring, so red's step 38 is the same cell as
        // blue's step 51.
        b.Place(blue, 51);
        b.Place(victim, 38);
        b.Run.Frames(2);
        // The cell is asked directly to lay out its group, which shrinks the pieces. The check
        // below confirms the shrinking, without which full size at the end would prove nothing.
        b.In(() => blue.pozicioni!.GetComponent<Circle>()!.canBeHeree());
        b.Run.Seconds(0.5);
        Assert.True(victim.transform.localScale.X < 0.7f);
        b.GiveTurn(Hue.Green);
        var bomb = b.Named(Hue.Green.BombName);
        // Sets a full count of 3 by hand; the frame after it lets the button react before it is
        // clicked.
        b.In(() => bomb.GetComponent<OfflineBomb>()!.bomb = 3);
        b.Run.Frame();
        b.Run.Click(bomb);
        b.Run.Seconds(0.5);
        Assert.Equal(0, victim.stepsMoved);
        Assert.Equal(victim.startPosition, victim.transform.position);
        Assert.Equal(1f, victim.transform.localScale.X, 3);
    }

    [Fact]
    public void Finished_pieces_sit_apart_inside_their_triangle()
    {
        using var b = new BoardFixture(2);
        for (var k = 0; k < 3; k++) b.Place(b.Piece(Hue.Green, k), 57);
        var last = b.Piece(Hue.Green, 3);
        b.Place(last, 56);
        b.GiveTurn(Hue.Green);
        b.RollWith(Hue.Green, 1);
        b.Tap(last);
        b.Settle(last);
        b.Run.Seconds(2);
        // Point 56 is the final cell, step 57, and point 55 the last cell of the home stretch.
        // Each piece must lie within 0.75 of the first and further than 0.75 from the second.
        var final = b.Board.greenPathPoints[56].transform.position;
        var stretch = b.Board.greenPathPoints[55].transform.position;
        var spots = Enumerable.Range(0, 4).Select(k => b.Piece(Hue.Green, k).transform.position).ToArray();
        foreach (var s in spots)
        {
            Assert.True(Vector3.Distance(s, final) < 0.75f, $"{s} is off the final cell at {final}");
            Assert.True(Vector3.Distance(s, stretch) > 0.75f, $"{s} spills onto the home stretch");
        }
        // Compares the six pairs once each; `j` starts after `i`, so no piece is measured against
        // itself.
        for (var i = 0; i < 4; i++)
            for (var j = i + 1; j < 4; j++)
                Assert.True(Vector3.Distance(spots[i], spots[j]) > 0.4f, $"pieces {i} and {j} overlap");
    }
}
