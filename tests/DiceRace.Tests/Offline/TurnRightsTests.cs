/*
 * Plays single turns on a headless board and checks who holds the turn afterwards. A typical test
 * places pieces by step count, gives a colour the turn, fixes its throw, taps a piece and lets the
 * move settle. It then reads `b.Turns`, the roll button's state and the pieces' `stepsMoved`. The
 * extra frames or seconds before the last checks matter, because the turn can pass some time after
 * a move has ended. Other tests cover pausing, an armed teleport and the notice shown when a roll
 * allows no move.
 */
using DiceRace.Art;
using DiceRace.Offline.Board;
using DiceRace.Offline.Turns;

namespace DiceRace.Tests.Offline;

/// Every colour has the same rights: a capture, a finished piece and a six roll again; one roll
/// per turn; the clock and the first tenth of a second after a roll take nothing away.
public class TurnRightsTests
{
    /// <summary>
    /// The cases vary the number of players and the pair of colours, since each colour counts its
    /// steps from its own start and the capture cell has to be worked out per pair.
    /// </summary>
    [Theory]
    [InlineData(4, 1, 2)]
    [InlineData(4, 2, 3)]
    [InlineData(4, 3, 4)]
    [InlineData(4, 4, 2)]
    [InlineData(4, 4, 3)]
    [InlineData(2, 3, 1)]
    [InlineData(3, 3, 1)]
    public void A_capture_gives_the_capturer_another_roll(int players, int capturerId, int victimId)
    {
        using var b = new BoardFixture(players);
        var (hue, victimHue) = (Hue.Of(capturerId), Hue.Of(victimId));
        var (mover, victim) = (b.Piece(hue, 0), b.Piece(victimHue, 0));
        // A piece at step s stands s - 1 cells past its colour's start, so ten steps plus a two
        // end at offset 11. The victim's step is that same cell counted from its own start. Red
        // starts 13 cells after blue, so blue taking red gives 11 - 13 = -2; adding 52 before the
        // second remainder turns it into 50, and the final + 1 gives step 51. Without that
        // addition C# would keep the negative remainder.
        b.Place(mover, 10);
        // Two cells ahead of the mover, on a plain ring cell of the victim's path.
        b.Place(victim, ((hue.StartRing + 11 - victimHue.StartRing) % 52 + 52) % 52 + 1);
        b.GiveTurn(hue);
        b.RollWith(hue, 2);
        b.Tap(mover);
        b.Settle(mover);
        b.Run.Frames(3);
        // The mover ends on 10 + 2 = 12, and a captured piece goes back to zero steps.
        Assert.Equal((12, 0), (mover.stepsMoved, victim.stepsMoved));
        Assert.Equal(hue.Key, b.Turns);
        // The turn is read again two seconds later, so a pass that comes late would be caught as
        // well.
        b.Run.Seconds(2);
        Assert.Equal(hue.Key, b.Turns);
    }

    /// <summary>
    /// Step 57 is the end of the path, so a piece on 54 needs exactly a three. Three is not a six
    /// and nothing is captured, which leaves finishing as the one reason for another roll.
    /// </summary>
    [Theory]
    [InlineData(2, 3)]
    [InlineData(3, 3)]
    [InlineData(3, 2)]
    [InlineData(4, 1)]
    [InlineData(4, 2)]
    [InlineData(4, 3)]
    [InlineData(4, 4)]
    public void A_finished_piece_gives_its_colour_another_roll(int players, int id)
    {
        using var b = new BoardFixture(players);
        var hue = Hue.Of(id);
        var piece = b.Piece(hue, 0);
        b.Place(piece, 54);
        b.GiveTurn(hue);
        b.RollWith(hue, 3);
        b.Tap(piece);
        b.Settle(piece);
        b.Run.Frames(3);
        Assert.Equal(57, piece.stepsMoved);
        Assert.Equal(hue.Key, b.Turns);
        Assert.True(b.Named(hue.StopName).interactable);
    }

    /// <summary>
    /// The tap comes a single frame after the roll, inside the first tenth of a second. The six
    /// takes the piece out of its spawn onto step 1 and not six steps on, and the turn must still
    /// be blue's 1.5 seconds later.
    /// </summary>
    [Fact]
    public void A_tap_right_after_a_six_keeps_the_extra_roll()
    {
        using var b = new BoardFixture(2);
        var piece = b.Piece(Hue.Blue, 0);
        b.Run.Frame();
        b.NextThrow(6);
        b.Run.Click(b.Named(Hue.Blue.StopName));
        b.Run.Frame();
        b.Tap(piece);
        b.Settle(piece);
        b.Run.Seconds(1.5);
        Assert.Equal(1, piece.stepsMoved);
        Assert.Equal("blue", b.Turns);
        Assert.True(b.Named(Hue.Blue.StopName).interactable);
    }

    /// <summary>
    /// Nobody taps here: the clock runs down and moves the piece by itself, from 10 to 16.
    /// </summary>
    [Fact]
    public void An_automatic_six_at_half_a_second_keeps_the_extra_roll_on_a_fresh_clock()
    {
        using var b = new BoardFixture(2);
        var piece = b.Piece(Hue.Blue, 0);
        b.Place(piece, 10);
        b.RollWith(Hue.Blue, 6);
        Assert.True(b.Run.Until(() => piece.justMoved, 16));
        b.Settle(piece);
        b.Run.Frames(2);
        Assert.Equal(16, piece.stepsMoved);
        Assert.Equal("blue", b.Turns);
        // The clock counts down from 15 and the automatic move comes with under half a second
        // left, so a reading above 13 is possible only if it was started afresh for the extra
        // roll.
        var clock = b.In(() => DiceRace.Engine.GameObject.FindObjectsOfType<TurnTimer>().Single(t => t.Colour == Hue.Blue));
        Assert.True(clock.secFloat > 13, $"clock at {clock.secFloat}");
    }

    /// <summary>
    /// Resuming must not set the die rolling again once the throw is made. The click on the
    /// disabled button has to leave the 1 in place; the piece then goes from 10 to 11 and, as a 1
    /// earns nothing, the turn goes to green.
    /// </summary>
    [Fact]
    public void Pausing_after_a_roll_and_resuming_does_not_roll_again()
    {
        using var b = new BoardFixture(2);
        var piece = b.Piece(Hue.Blue, 0);
        b.Place(piece, 10);
        b.RollWith(Hue.Blue, 1);
        var die = b.In(() => PerRandomAnimacion.OnBoard()!);
        var stop = b.Named(Hue.Blue.StopName);
        Assert.False(stop.interactable);
        b.Run.Click(b.Named("PauseButton"));
        b.Run.Click(b.Named("Resume"));
        b.Run.Seconds(1);
        Assert.False(die.invoki);
        Assert.False(stop.interactable);
        b.Run.Click(stop);
        Assert.Equal(1, b.Controller(Hue.Blue).NumberGot);
        b.Tap(piece);
        b.Settle(piece);
        Assert.Equal((11, "green"), (piece.stepsMoved, b.Turns));
    }

    /// <summary>
    /// No throw has been made yet, so the die is still rolling on blue's turn. `invoki` drops while
    /// paused and must come back on resume, with the button still usable.
    /// </summary>
    [Fact]
    public void Pausing_while_the_die_rolls_and_resuming_lets_it_roll_on()
    {
        using var b = new BoardFixture(2);
        var die = b.In(() => PerRandomAnimacion.OnBoard()!);
        b.Run.Click(b.Named("PauseButton"));
        Assert.False(die.invoki);
        b.Run.Click(b.Named("Resume"));
        Assert.True(die.invoki);
        Assert.True(b.Named(Hue.Blue.StopName).interactable);
    }

    /// <summary>
    /// While a teleport is armed, `NumberGot` holds the `TeleportArmed` marker in place of a throw.
    /// A click that got through would overwrite it with a rolled number, and the tap on the piece
    /// would no longer carry it from 10 to 20.
    /// </summary>
    [Fact]
    public void The_rim_of_the_roll_button_takes_no_click_while_a_teleport_is_armed()
    {
        using var b = new BoardFixture(2);
        var piece = b.Piece(Hue.Blue, 0);
        b.Place(piece, 10);
        var tp = b.Named(Hue.Blue.TeleportName);
        b.In(() => tp.GetComponent<OfflineTeleport>()!.tele = 1);
        b.Run.Frame();
        b.Run.Click(tp);
        b.Run.Frame();
        Assert.Equal(BoardRules.TeleportArmed, b.Controller(Hue.Blue).NumberGot);
        var rim = b.In(() => b.Engine.Ui.ScreenRect(b.Roll(Hue.Blue).GetComponent<DiceRace.Engine.UI.RectTransform>()!));
        // The tap lands three pixels inside the corner of the button's rectangle, at its edge and
        // away from its middle.
        b.Run.Platform.TapAt(new System.Numerics.Vector2(rim.x + 3, rim.y + 3));
        b.Run.Frames(2);
        Assert.Equal(BoardRules.TeleportArmed, b.Controller(Hue.Blue).NumberGot);
        b.Tap(piece);
        b.Settle(piece);
        Assert.Equal(20, piece.stepsMoved);
    }

    /// <summary>
    /// Every piece is still in its spawn and a three brings none out, so blue has no move. The
    /// screen sizes include tall and wide windows, because the notice must not cover the die in
    /// either.
    /// </summary>
    [Theory]
    [InlineData(4, "No move \u2014 Red's turn", "red", 600, 1000)]
    [InlineData(2, "No move \u2014 Green's turn", "green", 600, 1000)]
    [InlineData(3, "No move \u2014 Red's turn", "red", 1600, 900)]
    public void A_roll_with_no_move_says_so_before_the_turn_passes_and_leaves_the_roll_in_view(int players, string notice, string next, int width, int height)
    {
        using var b = new BoardFixture(players);
        b.Run.Platform.ScreenSize = new System.Numerics.Vector2(width, height);
        b.Run.Frames(2);
        b.RollWith(Hue.Blue, 3);
        // The face rolled stays readable beside the notice until the turn passes.
        var (face, covered) = b.In(() =>
        {
            var die = PerRandomAnimacion.OnBoard()!;
            var cam = DiceRace.Engine.Graphics.Camera.main!;
            var screen = b.Run.Platform.ScreenSize;
            var bounds = die.kubS!.bounds;
            // Screen y grows downwards while world y grows upwards, so `lo` has the smaller x but
            // the larger y. That is why the vertical half of the overlap test uses `lo.Y` as the
            // die's lower edge and `hi.Y` as its upper one.
            var (lo, hi) = (cam.WorldToScreen(bounds.min, screen), cam.WorldToScreen(bounds.max, screen));
            var box = b.Engine.Ui.ScreenRect(DiceRace.Engine.GameObject.Find("Notice")!.GetComponent<DiceRace.Engine.UI.RectTransform>()!);
            var overlaps = box.x < hi.X && lo.X < box.xMax && box.y < lo.Y && hi.Y < box.yMax;
            return (die.kubS.sprite, overlaps);
        });
        // Faces are indexed from zero, so a three is at index 2.
        Assert.Same(OfflineArt.Shared.Dice.Faces[2], face);
        Assert.False(covered, "the notice covers the die");
        var (panel, text) = b.In(() => (DiceRace.Engine.GameObject.Find("Notice"), DiceRace.Engine.GameObject.Find("NoticeText")));
        Assert.NotNull(panel);
        Assert.Equal(notice, text!.GetComponent<DiceRace.Engine.UI.TextLabel>()!.text);
        // While the notice stands no colour holds the turn. The face must still be there after 0.7
        // seconds, the next colour must have the turn 0.3 seconds later, and the notice must be
        // gone a second after that.
        Assert.Equal("", b.Turns);
        b.Run.Seconds(0.7);
        Assert.Same(OfflineArt.Shared.Dice.Faces[2], b.In(() => PerRandomAnimacion.OnBoard()!.kubS!.sprite));
        b.Run.Seconds(0.3);
        Assert.Equal(next, b.Turns);
        b.Run.Seconds(1);
        Assert.Null(b.In(() => DiceRace.Engine.GameObject.Find("Notice")));
    }

    /// <summary>
    /// Blue's step 51 and red's step 36 + 2 = 38 are the same ring cell. Blue is marked `safe`
    /// there, so red's arrival must not send it back and both pieces share the cell.
    /// </summary>
    [Fact]
    public void A_piece_landing_beside_blue_on_its_last_ring_cell_stays()
    {
        using var b = new BoardFixture(4);
        var (blue, red) = (b.Piece(Hue.Blue, 0), b.Piece(Hue.Red, 0));
        b.Place(blue, 51);
        // The frames let the board work out `safe` after the piece was put down by hand.
        b.Run.Frames(2);
        Assert.True(blue.safe);
        b.Place(red, 36);
        b.GiveTurn(Hue.Red);
        b.RollWith(Hue.Red, 2);
        b.Tap(red);
        b.Settle(red);
        b.Run.Seconds(3);
        Assert.Equal((51, 38), (blue.stepsMoved, red.stepsMoved));
        Assert.Same(blue.pozicioni, red.pozicioni);
    }
}
