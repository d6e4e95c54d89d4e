/*
 * Checks how the turn is held and handed on when buttons, clocks, pauses or refused taps get in
 * the way. Each test sets up a headless board, lets game time run and compares `b.Turns`, the
 * colour's `TurnTimer` and the pieces. A turn's clock starts at 15 seconds and counts down, and
 * the expected times below follow from that.
 */
using DiceRace.Offline.Board;
using DiceRace.Offline.Turns;

namespace DiceRace.Tests.Offline;

/// Whose turn it is: the one-button interlock, the clocks, pausing and the lock-out guard.
public class TurnTests
{
    /// <summary>
    /// More than one button is switched on at once, and after a frame only the first in turn order
    /// may remain. The last case lists its ids backwards to show that their order in the array does
    /// not matter, as the loop goes through `Hue.All`.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 1, 3 }, "blue")]
    [InlineData(4, new[] { 2, 4 }, "red")]
    [InlineData(4, new[] { 4 }, "yellow")]
    [InlineData(3, new[] { 3, 2, 1 }, "blue")]
    public void Only_the_first_interactable_roll_button_in_turn_order_stays(int players, int[] on, string kept)
    {
        using var b = new BoardFixture(players);
        b.In(() => { foreach (var h in Hue.All) RollButtons.Set(RollButtons.ByTag(h), on.Contains(h.ID)); });
        b.Run.Frame();
        Assert.Equal(kept, b.Turns);
    }

    /// <summary>
    /// Both pieces could use the three, and the first one is chosen. `justMoved` turns true before
    /// a step is counted, so the piece still reads 10 at that moment and reaches 13 only after
    /// settling.
    /// </summary>
    [Fact]
    public void A_slow_player_gets_the_first_movable_piece_moved_at_half_a_second()
    {
        using var b = new BoardFixture(2);
        var (p0, p1) = (b.Piece(Hue.Blue, 0), b.Piece(Hue.Blue, 1));
        b.Place(p0, 10);
        b.Place(p1, 20);
        b.RollWith(Hue.Blue, 3);
        var timer = b.In(() => UnityTimer(Hue.Blue));
        Assert.True(b.Run.Until(() => p0.justMoved, 16));
        Assert.InRange(timer.secFloat, 0.4f, 0.5f);
        Assert.Equal(10, p0.stepsMoved);
        b.Settle(p0);
        Assert.Equal((13, 20), (p0.stepsMoved, p1.stepsMoved));
    }

    private static TurnTimer UnityTimer(Hue hue) =>
        DiceRace.Engine.GameObject.FindObjectsOfType<TurnTimer>().Single(t => t.Colour == hue);

    [Fact]
    public void A_player_who_never_rolls_loses_the_turn_at_zero_and_pausing_freezes_the_clock()
    {
        using var b = new BoardFixture(3);
        var timer = b.In(() => UnityTimer(Hue.Blue));
        b.Run.Seconds(8);
        // Eight of the 15 seconds are used up, which leaves seven. The 20 seconds spent paused
        // would exhaust the clock if it kept running.
        Assert.Equal("0:07", timer.seconds!.text);
        b.Run.Click(b.Named("PauseButton"));
        var die = b.In(() => PerRandomAnimacion.OnBoard()!);
        var face = die.kubS!.sprite;
        b.Run.Seconds(20);
        Assert.Equal(("0:07", "blue"), (timer.seconds.text, b.Turns));
        Assert.Same(face, die.kubS.sprite);
        b.Run.Click(b.Named("Resume"));
        b.Run.Seconds(1);
        // The changed face shows that the die rolls again after the pause.
        Assert.NotSame(face, die.kubS.sprite);
        Assert.True(b.Run.Until(() => b.Turns == "red", 8));
        b.Run.Frame();
        // The clock of a colour that lost its turn goes blank and is wound back to 15 for its next
        // one.
        Assert.Equal(" ", timer.seconds.text);
        Assert.Equal(15, timer.secFloat);
    }

    [Fact]
    public void A_tap_that_starts_no_move_does_not_lock_the_colour_out()
    {
        using var b = new BoardFixture(2);
        var (inPlay, inSpawn) = (b.Piece(Hue.Blue, 0), b.Piece(Hue.Blue, 1));
        b.Place(inPlay, 10);
        b.NextThrow(3);
        b.Run.Click(b.Named(Hue.Blue.StopName));
        // A spawn piece still lit from the roll when it is tapped: the tap is refused.
        inSpawn.canMove = true;
        // The flag and the collider are both forced on so that the tap reaches the piece. The
        // refusal then has to come from the throw, since a three cannot bring a piece out of its
        // spawn.
        inSpawn.GetComponent<DiceRace.Engine.Graphics.BoxCollider2D>()!.enabled = true;
        b.Tap(inSpawn);
        b.Settle(inSpawn);
        Assert.Equal(0, inSpawn.stepsMoved);
        Assert.Same(b.Board.bluePathPoints[0], inSpawn.pozicioni);
        // The refused tap must not leave `moving` set. Blue's roll is spent, the turn goes to
        // green, and blue's next turn proves that it can still move, from 10 to 12.
        Assert.False(b.Controller(Hue.Blue).moving);
        // Green does nothing; its clock hands the turn back.
        b.Run.Seconds(1.5);
        Assert.Equal("green", b.Turns);
        Assert.True(b.Run.Until(() => b.Turns == "blue", 16));
        b.RollWith(Hue.Blue, 2);
        Assert.True(inPlay.canMove);
        b.Tap(inPlay);
        b.Settle(inPlay);
        Assert.Equal(12, inPlay.stepsMoved);
    }

    /// <summary>
    /// Nine entries need eight full turns of 15 seconds, which is 120, and the loop runs 130 to
    /// leave a margin.
    /// </summary>
    [Fact]
    public void Nobody_playing_keeps_the_turn_going_round_on_the_clocks()
    {
        using var b = new BoardFixture(4);
        var seen = new List<string>();
        for (var s = 0; s < 130; s++)
        {
            b.Run.Seconds(1);
            var t = b.Turns;
            Assert.Single(t.Split(','));
            // Only changes are recorded, so the many samples within one turn count as one entry.
            if (seen.Count == 0 || seen[^1] != t) seen.Add(t);
        }
        Assert.Equal(["blue", "red", "green", "yellow", "blue", "red", "green", "yellow", "blue"], seen.Take(9));
        Assert.Equal(0, b.Engine.Log.ErrorCount);
    }
}
