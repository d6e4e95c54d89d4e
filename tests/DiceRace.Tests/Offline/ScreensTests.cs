/*
 * Works the start and pause screens as a player would, by clicking named buttons and pressing
 * Escape, and finds out what is open by looking objects up by name. A lookup that gives null means
 * the screen or box is closed. Screens lie over one another, and Escape is expected to close the
 * topmost before those below. The sound tests follow one level through settings, label and audio
 * across scene changes, and the layout tests measure rectangles in window pixels, with y growing
 * downwards.
 */
using DiceRace.Art;
using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.Input;
using DiceRace.Engine.UI;
using DiceRace.Offline.Board;
using DiceRace.UI;

namespace DiceRace.Tests.Offline;

/// The start and pause screens: the rules screen, the sound level, and the start screen's layout.
public class ScreensTests
{
    /// <summary>
    /// The fixture starts on a board, so tests of the start screen load it first and run two frames
    /// to have it in place before they look for its buttons.
    /// </summary>
    private static void ToStartScreen(BoardFixture b)
    {
        b.Engine.Scenes.Load("OfflineStart");
        b.Run.Frames(2);
    }

    private static GameObject? Rules(BoardFixture b) => b.In(() => GameObject.Find("RulesScreen"));

    [Fact]
    public void The_rules_open_from_the_start_screen_and_close_with_back_or_esc_without_leaving_it()
    {
        using var b = new BoardFixture(2);
        ToStartScreen(b);
        Assert.Null(Rules(b));
        b.Run.Click(b.Named("How to play"));
        Assert.NotNull(Rules(b));
        // The rules cover the screen: a tap where Start is lands on them, not on Start.
        b.Run.Click(b.Named("Start"));
        Assert.Equal("OfflineStart", b.Engine.Scenes.ActiveName);
        b.Run.Click(b.Named("RulesBack"));
        Assert.Null(Rules(b));
        b.Run.Click(b.Named("How to play"));
        // With the rules open, Escape must close them and go no further: the start screen has to
        // be the active scene afterwards.
        b.Run.Platform.PressKey(Key.Escape);
        b.Run.Frames(2);
        Assert.Null(Rules(b));
        Assert.Equal("OfflineStart", b.Engine.Scenes.ActiveName);
        Assert.Equal(0, b.Engine.Log.ErrorCount);
    }

    [Fact]
    public void The_rules_open_from_the_pause_screen_and_esc_closes_them_before_resuming()
    {
        using var b = new BoardFixture(4);
        b.Run.Click(b.Named("PauseButton"));
        b.Run.Click(b.Named("How to play"));
        Assert.NotNull(Rules(b));
        foreach (var heading in new[] { "Leaving the yard", "Stars", "Captures and pairs", "Bombs", "Teleports", "15 seconds" })
            Assert.Contains(heading, b.In(() => GameObject.Find("RulesText")!.GetComponent<TextLabel>()!.text));
        // The first Escape takes away the rules and leaves the game paused; it takes a second one
        // to resume.
        b.Run.Platform.PressKey(Key.Escape);
        b.Run.Frames(2);
        Assert.Null(Rules(b));
        Assert.True(b.In(() => GameObject.Find("Pause")!.GetComponent<DiceRace.Offline.Turns.Pause>()!.pause));
        b.Run.Platform.PressKey(Key.Escape);
        b.Run.Frames(2);
        Assert.Null(b.In(() => GameObject.Find("PauseScreen")));
    }

    /// Restart on the pause screen asks first: "Keep playing" and Esc go back to the same game,
    /// only "Yes, restart" throws it away.
    [Fact]
    public void Restart_from_the_pause_screen_asks_before_throwing_the_game_away()
    {
        using var b = new BoardFixture(2);
        var piece = b.Piece(Hue.Blue, 0);
        b.Place(piece, 10);
        bool Shown(string name) => b.In(() => GameObject.Find(name) != null);
        b.Run.Click(b.Named("PauseButton"));
        b.Run.Click(b.Named("Restart"));
        // The question replaces the pause box instead of lying over it, so exactly one of the two
        // is shown at a time.
        Assert.Equal((true, false), (Shown("RestartBox"), Shown("PauseBox")));
        b.Run.Click(b.Named("Keep playing"));
        Assert.Equal((false, true), (Shown("RestartBox"), Shown("PauseBox")));
        Assert.Equal(10, piece.stepsMoved);

        b.Run.Click(b.Named("Restart"));
        // Escape on the question means the same as "Keep playing": it goes back one level to the
        // pause box and does not resume the game.
        b.Run.Platform.PressKey(Key.Escape);
        b.Run.Frames(2);
        Assert.Equal((false, true, true), (Shown("RestartBox"), Shown("PauseBox"), Shown("PauseScreen")));
        b.Run.Click(b.Named("Resume"));
        b.Run.Frames(2);
        Assert.False(Shown("PauseScreen"));
        Assert.Equal(10, b.Piece(Hue.Blue, 0).stepsMoved);

        b.Run.Click(b.Named("PauseButton"));
        b.Run.Click(b.Named("Restart"));
        b.Run.Click(b.Named("Yes, restart"));
        b.Run.Frames(2);
        // The piece is looked up again, since `piece` was taken from the board before the restart.
        // Zero steps instead of 10 shows that a new game has begun.
        Assert.Equal(0, b.Piece(Hue.Blue, 0).stepsMoved);
        Assert.False(Shown("PauseScreen"));
        Assert.Equal("blue", b.Turns);
    }

    [Fact]
    public void The_sound_level_is_kept_in_the_settings_and_every_board_starts_at_it()
    {
        using var b = new BoardFixture(2);
        ToStartScreen(b);
        // Reads the label anew on each call, because the start screen and the pause screens opened
        // later each have a `SoundLevel` of their own.
        string Level() => b.In(() => GameObject.Find("SoundLevel")!.GetComponent<TextLabel>()!.text);
        Assert.Equal(("100%", 1f), (Level(), b.Engine.Audio.MasterVolume));
        // Louder at 100% must change nothing. The three steps down then give 70%; had the level
        // risen to 110%, they would end at 80%.
        b.Run.Click(b.Named("Louder"));
        for (var k = 0; k < 3; k++) b.Run.Click(b.Named("Softer"));
        // Compared exactly, so the level must not gather rounding errors: taking 0.1f from 1f
        // three times in single precision lands just beside 0.7f.
        Assert.Equal(("70%", 0.7f), (Level(), b.Engine.Audio.MasterVolume));
        Assert.Equal(0.7f, b.Engine.Settings.GetFloat(VolumeControl.VolumeKey), 3);

        b.Run.Click(b.Named("Start"));
        b.Run.Frames(2);
        // The new board takes its level from the settings, and the pause screen shows the same
        // 70%.
        Assert.Equal(0.7f, b.Engine.Audio.MasterVolume, 3);
        b.Run.Click(b.Named("PauseButton"));
        Assert.Equal("70%", Level());
        b.Run.Click(b.Named("Mute"));
        Assert.Equal(("Muted", "Unmute", 0f), (Level(), b.In(() => GameObject.Find("Mute")!.GetComponentInChildren<TextLabel>()!.text), b.Engine.Audio.MasterVolume));

        // A new game starts muted as chosen; changing the level unmutes at that level.
        b.Run.Click(b.Named("Restart"));
        b.Run.Click(b.Named("Yes, restart"));
        b.Run.Frames(2);
        Assert.Equal(0f, b.Engine.Audio.MasterVolume);
        b.Run.Click(b.Named("PauseButton"));
        b.Run.Click(b.Named("Louder"));
        // Muting kept the 70% underneath, so one step louder gives 80% and sound again, not 10%.
        Assert.Equal(("80%", 0.8f), (Level(), b.Engine.Audio.MasterVolume));
        // Eight steps bring 80% down to 0; the other four check that the level stops there and
        // does not go negative.
        for (var k = 0; k < 12; k++) b.Run.Click(b.Named("Softer"));
        Assert.Equal(("0%", 0f), (Level(), b.Engine.Audio.MasterVolume));
    }

    /// <summary>
    /// Settings hold text, so a stored level can be anything. Not a number reads as full volume, 7
    /// is brought down to 1 and -2 up to 0. In the last row no volume is stored, and the mute alone
    /// makes the result 0.
    /// </summary>
    [Theory]
    [InlineData("volume", "NaN", 1f)]
    [InlineData("volume", "7", 1f)]
    [InlineData("volume", "-2", 0f)]
    [InlineData("muted", "1", 0f)]
    public void A_stored_level_that_makes_no_sense_is_read_as_a_sound_one(string key, string value, float heard)
    {
        using var b = new BoardFixture(2);
        b.Engine.Settings.SetString(key, value);
        Assert.Equal(heard, VolumeControl.Level(b.Engine.Settings));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_chosen_count_reads_dark_on_yellow_and_start_follows_the_last_name_field(int players)
    {
        using var b = new BoardFixture(2);
        ToStartScreen(b);
        b.Run.Click(b.Named($"{players} players"));
        b.Run.Frame();
        for (var n = 2; n <= 4; n++)
        {
            var caption = b.In(() => b.Named($"{n} players").gameObject.GetComponentInChildren<TextLabel>()!.color);
            // The chosen count alone has the dark caption; going through 2, 3 and 4 also catches
            // an earlier choice that stays marked.
            Assert.Equal(n == players ? Theme.AccentText : Theme.Text, caption);
        }
        var last = DiceRace.Offline.Turns.OfflineBoards.Colours(players)[^1];
        var row = b.In(() => b.Engine.Ui.ScreenRect(GameObject.Find($"Name{last.FinisherWord}")!.Rect()));
        var start = b.In(() => b.Engine.Ui.ScreenRect(b.Named("Start").gameObject.Rect()));
        // Start moves with the number of name fields: its top edge lies 10 to 40 px below the
        // bottom of the last field shown, whichever count is chosen.
        Assert.InRange(start.y - row.yMax, 10, 40);
        var back = b.In(() => b.Engine.Ui.ScreenRect(b.Named("Back to menu").gameObject.Rect()));
        // 1000 is the height of the window here, and the lower edge of the last button has to stay
        // within it.
        Assert.True(back.yMax <= 1000, "the way back falls off the screen");
    }

    [Theory]
    [InlineData("Bomb", "3/3")]
    [InlineData("TeleportGjelbert", "10 cells")]
    public void The_power_up_counters_explain_themselves_under_the_pointer_even_while_locked(string button, string says)
    {
        using var b = new BoardFixture(2);
        GameObject? Tip() => b.In(() => GameObject.Find("Tip" + button));
        // Moves the pointer without pressing, then runs two frames so that the tip can appear or
        // go away.
        void PointAt(System.Numerics.Vector2 px)
        {
            b.Run.Platform.Enqueue(i => i.PointerPosition = px);
            b.Run.Frames(2);
        }
        var target = b.Named(button);
        // The button must be locked for this test to mean anything: the tip has to work on a
        // counter that cannot be clicked yet.
        Assert.False(target.interactable);
        Assert.Null(Tip());
        PointAt(b.In(() => b.Engine.Ui.ScreenRect(target.gameObject.Rect()).center));
        Assert.Contains(says, b.In(() => Tip()!.GetComponentInChildren<TextLabel>()!.text));
        // A point away from the button, where the tip must be gone again.
        PointAt(new System.Numerics.Vector2(300, 500));
        Assert.Null(Tip());
    }

    /// <summary>
    /// Width alone does not decide: 1024 by 768 puts the panels beside the board, but the square
    /// 1000 by 1000 keeps the column, because there the board would gain too little from the
    /// change.
    /// </summary>
    [Theory]
    [InlineData(4, 1600, 900, true)]
    [InlineData(2, 1024, 768, true)]
    [InlineData(3, 1000, 1000, false)]
    [InlineData(4, 600, 1000, false)]
    public void A_wide_window_puts_the_panels_beside_a_larger_board(int players, int w, int h, bool beside)
    {
        using var b = new BoardFixture(players);
        b.Run.Platform.ScreenSize = new System.Numerics.Vector2(w, h);
        b.Run.Frames(2);
        var layout = b.In(() => GameObject.FindObjectOfType<DiceRace.Offline.Turns.BoardLayout>()!);
        Assert.Equal(beside, layout.Wide);
        var screen = b.Run.Platform.ScreenSize;
        var (topLeft, bottomRight) = b.In(() =>
        {
            // The board covers 15 by 15 world units around the origin, so its corners are at 7.5
            // either way. World y points up and screen y down, which makes (-7.5, 7.5) the top
            // left in pixels.
            var cam = Camera.main!;
            return (cam.WorldToScreen(new System.Numerics.Vector3(-7.5f, 7.5f, 0), screen), cam.WorldToScreen(new System.Numerics.Vector3(7.5f, -7.5f, 0), screen));
        });
        Assert.True(topLeft.X >= -0.5f && topLeft.Y >= -0.5f && bottomRight.X <= w + 0.5f && bottomRight.Y <= h + 0.5f, "the board is cut off");
        foreach (var hue in DiceRace.Offline.Turns.OfflineBoards.Colours(players))
        {
            var r = b.In(() => b.Engine.Ui.ScreenRect(GameObject.Find($"Panel{hue.FinisherWord}")!.Rect()));
            Assert.True(r.x >= 0 && r.y >= 0 && r.xMax <= w && r.yMax <= h, $"{hue.Key}'s panel is off the window");
            // Beside the board, colours 1 and 4 go left and 2 and 3 right. In the column, 1 and 2
            // lie above the board and 3 and 4 below.
            var left = hue.ID is 1 or 4;
            if (beside) Assert.True(left ? r.xMax < topLeft.X : r.x > bottomRight.X, $"{hue.Key}'s panel is not beside the board");
            else Assert.True(hue.ID is 1 or 2 ? r.yMax < topLeft.Y : r.y > bottomRight.Y, $"{hue.Key}'s panel is not above or below the board");
        }
        // Beside the board only when the board gets larger than the column would draw it.
        var column = 600 * MathF.Min(w / 600f, h / 1000f);
        if (beside) Assert.True(bottomRight.Y - topLeft.Y >= column * DiceRace.Offline.Turns.BoardLayout.LeastGain - 0.5f, "the board is no larger than in the column");
        // Applies to the 1600 by 900 row, where the board must be taller than 810 px.
        if (w >= 1600) Assert.True(bottomRight.Y - topLeft.Y > 0.9f * h, "the board does not fill the height");

        // Back to a tall window: the column as built.
        b.Run.Platform.ScreenSize = new System.Numerics.Vector2(600, 1000);
        b.Run.Frames(2);
        // Switching back must undo the wide layout completely, camera size and panel corners
        // included, so that resizing a window leaves nothing behind.
        Assert.False(layout.Wide);
        Assert.Equal(DiceRace.Scenes.BoardScene.CameraSize, b.In(() => Camera.main!.orthographicSize), 3);
        foreach (var hue in DiceRace.Offline.Turns.OfflineBoards.Colours(players))
            Assert.Equal(DiceRace.Scenes.BoardControls.PanelCorner(hue), b.In(() => GameObject.Find($"Panel{hue.FinisherWord}")!.Rect().anchoredPosition));
    }
}
