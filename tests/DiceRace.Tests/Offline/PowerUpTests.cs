/*
 * Follows a bomb or teleport from its counter to its effect on the pieces, using the same buttons
 * as a player. Landing on certain cells adds to a counter, the counter's text and its button
 * follow, and a click spends what is held. A bomb acts at once, whereas a teleport sets the number
 * to move and waits for a piece to be tapped. Where a test writes a counter directly, it runs
 * frames before using the button.
 */
using DiceRace.Engine.UI;
using DiceRace.Offline.Board;
using DiceRace.Offline.Turns;

namespace DiceRace.Tests.Offline;

/// Bombs and teleports from the pickup to their use, through the buttons.
public class PowerUpTests
{
    [Fact]
    public void Three_bombs_clear_exposed_opponents_and_spare_safe_ones()
    {
        using var b = new BoardFixture(4);
        var bomb = b.Named(Hue.Blue.BombName);
        var count = b.In(() => bomb.GetComponent<OfflineBomb>()!);
        // One short of a full set: blue's walk from 3 to 6 picks up the third bomb, which turns
        // the text to "3/3".
        count.bomb = 2;
        var (exposed, starred, yellow) = (b.Piece(Hue.Red, 0), b.Piece(Hue.Red, 1), b.Piece(Hue.Yellow, 0));
        b.Place(exposed, 5);
        b.Place(starred, 9);
        b.Place(yellow, 20);
        var mover = b.Piece(Hue.Blue, 0);
        b.Place(mover, 3);
        b.RollWith(Hue.Blue, 3);
        b.Tap(mover);
        b.Settle(mover);
        b.Run.Frames(2);
        Assert.Equal(6, mover.stepsMoved);
        Assert.Equal("3/3", count.text!.text);
        Assert.False(bomb.interactable); // green's turn now
        // A full set is not enough to unlock the button; it must also be blue's turn.
        b.GiveTurn(Hue.Blue);
        Assert.True(bomb.interactable);
        b.Run.Click(bomb);
        // The red piece on step 9 stands on a star and keeps its place, while the two exposed
        // pieces go back to 0 steps.
        Assert.Equal((0, 9, 0), (exposed.stepsMoved, starred.stepsMoved, yellow.stepsMoved));
        Assert.Equal(exposed.startPosition, exposed.transform.position);
        Assert.Equal("0/3", count.text!.text);
        Assert.Equal(6, mover.stepsMoved);
        Assert.DoesNotContain(b.Board.redPathPoints, c => c.GetComponent<Circle>()!.lojtari != null);
        // Using the bombs does not use up the turn.
        Assert.Equal("blue", b.Turns);
    }

    [Fact]
    public void A_held_teleport_jumps_a_piece_ten_cells_and_credits_the_next_pickup()
    {
        using var b = new BoardFixture(2);
        var tp = b.Named(Hue.Blue.TeleportName);
        var p = b.Piece(Hue.Blue, 0);
        // 1 + 2 = 3, a cell that hands out a teleport.
        b.Place(p, 1);
        b.RollWith(Hue.Blue, 2);
        b.Tap(p);
        b.Settle(p);
        var held = b.In(() => tp.GetComponent<OfflineTeleport>()!);
        Assert.Equal((3, 1, "1/1"), (p.stepsMoved, held.tele, held.text!.text));
        Assert.True(tp.interactable);
        b.GiveTurn(Hue.Blue);
        b.Run.Click(tp);
        var c = b.Controller(Hue.Blue);
        // The click spends the teleport and puts 10 in place of a rolled number. The stop button
        // is then locked, so the die cannot replace it before the piece is tapped.
        Assert.Equal((10, true, 0), (c.NumberGot, c.Flag, held.tele));
        b.Run.Frames(2);
        Assert.False(b.Named(Hue.Blue.StopName).interactable);
        Assert.True(p.canMove);
        b.Tap(p);
        b.Settle(p);
        // 3 + 10 = 13 steps, which is path point 12. The number is cleared afterwards, so the jump
        // cannot be played twice.
        Assert.Equal(13, p.stepsMoved);
        Assert.Same(b.Board.bluePathPoints[12], p.pozicioni);
        Assert.Equal(0, c.NumberGot);
    }

    [Fact]
    public void A_teleport_from_six_lands_on_sixteen_and_earns_another()
    {
        using var b = new BoardFixture(2);
        var held = b.In(() => b.Named(Hue.Blue.TeleportName).GetComponent<OfflineTeleport>()!);
        var p = b.Piece(Hue.Blue, 0);
        b.Place(p, 6);
        held.tele = 1;
        b.Run.Frames(2);
        b.Run.Click(b.Named(Hue.Blue.TeleportName));
        b.Run.Frames(2);
        b.Tap(p);
        b.Settle(p);
        // The count goes from 1 to 0 on use and back to 1 on step 16, which also gives a teleport.
        // The 16 steps show that the first one was really spent.
        Assert.Equal((16, 1), (p.stepsMoved, held.tele));
    }
}
