/*
 * Exercises what a player sees and presses: cues on pieces, keys sent through the run's platform,
 * and names typed on the start screen. Input takes effect when a frame is run, so a key press or a
 * click that changes scene is followed by frames before anything is checked. The name tests begin
 * on a board, load the start screen over it and go on to a new board. There the object names from
 * the start screen are used again, for labels instead of inputs.
 */
using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.Input;
using DiceRace.Engine.UI;
using DiceRace.Offline.Board;
using DiceRace.Offline.Turns;

namespace DiceRace.Tests.Offline;

/// What the player is shown and can do from the keyboard: the movable-piece cue, the roll and
/// pause keys, and the start screen's names for the colours that play.
public class PlayerCueTests
{
    [Fact]
    public void Movable_pieces_pulse_after_a_roll_and_stop_when_it_is_used()
    {
        using var b = new BoardFixture(2);
        var (piece, idle) = (b.Piece(Hue.Blue, 0), b.Piece(Hue.Blue, 1));
        // Only this piece is on the path. The other stays in the yard, where a 3 cannot bring it
        // out, so it must show no cue.
        b.Place(piece, 10);
        SpriteRenderer Cue(PlayerPieces1 p) => b.In(() => p.gameObject.GetComponentInChildren<MoveCue>()!.ring!);
        Assert.False(Cue(piece).enabled);
        b.RollWith(Hue.Blue, 3);
        Assert.True(Cue(piece).enabled);
        Assert.False(Cue(idle).enabled);
        // The cue pulses by scaling, so two readings 0.3 s apart must differ; a ring that is
        // merely switched on would fail.
        var scale = piece.gameObject.GetComponentInChildren<MoveCue>()!.transform.localScale.X;
        b.Run.Seconds(0.3);
        Assert.NotEqual(scale, piece.gameObject.GetComponentInChildren<MoveCue>()!.transform.localScale.X);
        b.Tap(piece);
        b.Run.Frames(2);
        Assert.False(Cue(piece).enabled);
    }

    [Fact]
    public void Space_rolls_for_the_colour_in_turn_once_and_escape_pauses_and_resumes()
    {
        using var b = new BoardFixture(4);
        var piece = b.Piece(Hue.Blue, 0);
        // With a piece on the path, whatever the die gives leaves a move to make. With everyone in
        // the yard, anything but a six would pass the turn on.
        b.Place(piece, 10);
        b.Run.Platform.PressKey(Key.Space);
        b.Run.Frame();
        var n = b.Controller(Hue.Blue).NumberGot;
        Assert.InRange(n, 1, 6);
        // Pressed after the roll has been used. The stop button stays locked, and the comparison
        // at the end of the test shows that neither this key nor the pause changed the number
        // rolled.
        b.Run.Platform.PressKey(Key.Enter);
        b.Run.Frame();
        Assert.False(b.Named(Hue.Blue.StopName).interactable);
        b.Run.Platform.PressKey(Key.Escape);
        b.Run.Frame();
        Assert.NotNull(b.In(() => GameObject.Find("PauseScreen")));
        b.Run.Platform.PressKey(Key.Escape);
        b.Run.Frames(2);
        Assert.Null(b.In(() => GameObject.Find("PauseScreen")));
        Assert.Equal(n, b.Controller(Hue.Blue).NumberGot);
    }

    /// <summary>
    /// An empty name falls back to the colour's own: with 2 players "Ann" and nothing give "Ann"
    /// and "Green", with 3 nothing and "Bo" give "Blue" and "Bo".
    /// </summary>
    [Theory]
    [InlineData(2, "Ann", "", "Ann", "Green")]
    [InlineData(3, "", "Bo", "Blue", "Bo")]
    public void The_start_screen_names_only_the_colours_that_play(int players, string blue, string green, string shownBlue, string shownGreen)
    {
        using var b = new BoardFixture(2);
        b.Engine.Scenes.Load("OfflineStart");
        b.Run.Frames(2);
        b.Run.Click(b.Named($"{players} players"));
        // Collects the colours whose name field can be found, in the order of `Hue.All`, so the
        // comparison checks which fields are shown and that `Colours` keeps the same order.
        var shown = Hue.All.Where(h => b.In(() => GameObject.Find($"Name{h.FinisherWord}")) != null).Select(h => h.Key);
        Assert.Equal(DiceRace.Offline.Turns.OfflineBoards.Colours(players).Select(h => h.Key), shown);
        b.Run.TypeInto(b.In(() => GameObject.Find("NameBlue")!.GetComponent<TextInput>()!), blue);
        b.Run.TypeInto(b.In(() => GameObject.Find("NameGreen")!.GetComponent<TextInput>()!), green);
        b.Run.Click(b.Named("Start"));
        b.Run.Frames(2);
        Assert.Equal($"SkenaLojes{players}Players", b.Engine.Scenes.ActiveName);
        // `NameBlue` was a `TextInput` on the start screen; on the board the object of that name
        // carries a `TextLabel`.
        Assert.Equal(shownBlue, b.In(() => GameObject.Find("NameBlue")!.GetComponent<TextLabel>()!.text));
        Assert.Equal(shownGreen, b.In(() => GameObject.Find("NameGreen")!.GetComponent<TextLabel>()!.text));
    }

    [Fact]
    public void A_long_name_from_the_start_screen_is_cut_with_an_ellipsis_inside_its_panel()
    {
        const string name = "Đặng Thị Ngọc Hân Nguyễn Phương Thảo";
        using var b = new BoardFixture(2);
        b.Engine.Scenes.Load("OfflineStart");
        b.Run.Frames(2);
        b.Run.Click(b.Named("2 players"));
        b.Run.TypeInto(b.In(() => GameObject.Find("NameBlue")!.GetComponent<TextInput>()!), name);
        b.Run.Click(b.Named("Start"));
        b.Run.Frames(2);
        // Frames are kept from here on, so that the text drawn in the next one can be read back.
        b.Run.Platform.KeepFrames = true;
        b.Run.Frame();
        var label = b.In(() => GameObject.Find("NameBlue")!.GetComponent<TextLabel>()!);
        // The label keeps the whole name; the cut happens in drawing. That is why the shortened
        // form is looked for in the drawn frame and not in `text`.
        Assert.Equal(name, label.text);
        var box = b.Engine.Ui.ScreenRect(label.rectTransform);
        var (shown, right) = DiceRace.Tests.UI.DrawnText.In(b.Run.Platform, box);
        Assert.Matches("^Đặng Thị .*…$", shown);
        // Half a pixel is allowed for rounding at the right edge.
        Assert.True(right <= box.xMax + 0.5f, $"the name runs {right - box.xMax:0} px past its box");
    }
}
