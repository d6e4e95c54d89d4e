using DiceRace.Engine;
using DiceRace.Offline.Board;
using DiceRace.Offline.Turns;
using DiceRace.Rules.Computer;
using DiceRace.UI;

namespace DiceRace.Tests.Offline;

public sealed class ComputerOpponentTests
{
    private static readonly ComputerLevel[] Levels = [ComputerLevel.Expert, ComputerLevel.Hard, ComputerLevel.Easy];

    /// Blue is the person; the other colours of the board are computers of the given levels.
    private static Action<DiceRace.Engine.Storage.SettingsStore> Computers(int players, params ComputerLevel[] levels) => s =>
    {
        var others = OfflineBoards.Colours(players).Skip(1).ToArray();
        for (var k = 0; k < others.Length; k++) OfflineSeats.Set(s, others[k], levels[k % levels.Length]);
    };

    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    [InlineData(4, 4)]
    public void A_person_on_autoplay_against_computers_plays_to_the_right_game_over(int players, int seed)
    {
        using var b = new BoardFixture(players, seed, autoplay: true, settings: Computers(players, Levels));
        var playing = OfflineBoards.Colours(players);
        Assert.True(b.Run.Until(() => b.Manager.IsGameOver, 4 * 3600), "no game over");
        Assert.Equal(players - 1, b.Manager.whoFinished.Count);
        Assert.Equal(players - 1, b.Manager.whoFinished.Distinct().Count());
        // Every colour that finished has all four pieces on its final cell, and the one left has not.
        var finished = playing.Where(h => b.Manager.whoFinished.Any(o => o.name.Contains(h.FinisherWord, StringComparison.Ordinal))).ToArray();
        Assert.Equal(players - 1, finished.Length);
        Assert.All(finished, h => Assert.All(Enumerable.Range(0, 4), k => Assert.Equal(BoardRules.Finished, b.Piece(h, k).stepsMoved)));
        var left = playing.Except(finished).Single();
        Assert.Contains(Enumerable.Range(0, 4), k => b.Piece(left, k).stepsMoved < BoardRules.Finished);
        Assert.Equal(0, b.Engine.Log.ErrorCount);
        // Every choice of the computers was a piece the board lit.
        Assert.DoesNotContain(b.Engine.Log.Lines, l => l.Text.Contains("the computer's choice", StringComparison.Ordinal));
        // The computers play under their seat names.
        var names = b.In(() => GameObject.FindObjectOfType<NameSet>()!);
        var shown = new[] { names.blue, names.red, names.green, names.yellow };
        Assert.Equal("Blue", shown[0]!.text);
        var others = playing.Skip(1).ToArray();
        for (var k = 0; k < others.Length; k++) Assert.Equal(Levels[k % Levels.Length].SeatName(), shown[others[k].ID - 1]!.text);
    }

    [Fact]
    public void A_computer_lets_the_die_spin_before_it_rolls_and_leaves_a_person_alone()
    {
        using var b = new BoardFixture(2, 3, settings: Computers(2, ComputerLevel.Hard));
        var die = b.In(() => PerRandomAnimacion.OnBoard()!);
        // Blue is a person and nobody plays for it.
        b.Run.Seconds(3);
        Assert.Equal((0, true), (b.Controller(Hue.Blue).NumberGot, die.invoki));
        Assert.Equal("blue", b.Turns);

        b.GiveTurn(Hue.Green);
        b.Run.Seconds(0.6);
        Assert.Equal((0, true), (b.Controller(Hue.Green).NumberGot, die.invoki));
        Assert.True(b.Run.Until(() => b.Controller(Hue.Green).NumberGot > 0, 3), "the computer did not roll");
        Assert.False(die.invoki);

        // Turn after turn, with the person's turns passing by time-out between: it rolls in each.
        int GreenRolls() => b.Engine.Log.Lines.Count(l => l.Text.Contains("green rolled", StringComparison.Ordinal));
        for (var turn = 2; turn <= 4; turn++)
        {
            Assert.True(b.Run.Until(() => b.Turns == "blue", 40), "blue's turn did not come");
            Assert.True(b.Run.Until(() => b.Turns == "green", 40), $"green's turn {turn} did not come");
            var before = GreenRolls();
            Assert.True(b.Run.Until(() => GreenRolls() > before, 3), $"the computer did not roll in its turn {turn}");
        }
    }

    [Fact]
    public void A_computer_takes_the_capture_it_is_offered()
    {
        using var b = new BoardFixture(2, 5, settings: Computers(2, ComputerLevel.Expert));
        // Green has a piece on its path index 10 and another on 30; blue stands alone four ahead of
        // the first, on green's path index 14 (blue's 40), not a safe cell.
        var hunter = b.Piece(Hue.Green, 0);
        var walker = b.Piece(Hue.Green, 1);
        var prey = b.Piece(Hue.Blue, 0);
        b.Place(hunter, 11);
        b.Place(walker, 31);
        b.Place(prey, 41);
        // A die with a four on every face.
        b.In(() => PerRandomAnimacion.OnBoard()!.spriti = Enumerable.Repeat(DiceRace.Art.OfflineArt.Shared.Dice.Faces[3], 6).ToArray());
        b.GiveTurn(Hue.Green);
        Assert.True(b.Run.Until(() => hunter.stepsMoved != 11 || walker.stepsMoved != 31, 6), "the computer did not move");
        Assert.Equal((15, 31), (hunter.stepsMoved, walker.stepsMoved));
        Assert.True(b.Run.Until(() => prey.stepsMoved == 0, 5), "no capture");
    }
}

public sealed class SingleMoveTests
{
    public static TheoryData<int[], int, bool, int[]> Cases() => new()
    {
        // Pieces' stepsMoved before, the roll, the setting, stepsMoved after three seconds.
        { [10, 0, 0, 0], 3, true, [13, 0, 0, 0] },       // one piece can move: it goes by itself
        { [10, 0, 0, 0], 3, false, [10, 0, 0, 0] },      // the setting off: it waits for a tap
        { [10, 20, 0, 0], 3, true, [10, 20, 0, 0] },     // two choices: the person chooses
        { [0, 0, 0, 0], 6, true, [1, 0, 0, 0] },         // a six with all in the yard is one move
        { [10, 10, 0, 0], 2, true, [12, 10, 0, 0] },     // two pieces on one cell are one move
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_lone_possible_move_is_made_after_a_short_pause_when_the_setting_is_on(int[] before, int roll, bool on, int[] after)
    {
        using var b = new BoardFixture(2, autoMove: on);
        var pieces = Enumerable.Range(0, 4).Select(k => b.Piece(Hue.Blue, k)).ToArray();
        for (var k = 0; k < 4; k++) if (before[k] > 0) b.Place(pieces[k], before[k]);
        b.RollWith(Hue.Blue, roll);
        b.Run.Seconds(0.3);
        // Not at once: the person sees the roll first.
        Assert.All(pieces, p => Assert.False(p.justMoved));
        b.Run.Seconds(2.7);
        Assert.Equal(SortedDesc(after), SortedDesc(pieces.Select(p => p.stepsMoved).ToArray()));
    }

    private static int[] SortedDesc(int[] xs) => xs.OrderDescending().ToArray();

    [Fact]
    public void The_setting_is_on_by_default_and_switched_on_the_start_and_pause_screens()
    {
        using var b = new BoardFixture(2);
        b.In(() => b.Engine.Settings.SetString(AutoMoveSetting.Key, ""));
        Assert.True(AutoMoveSetting.IsOn(b.Engine.Settings));
        b.Run.Click(b.Named("PauseButton"));
        b.Run.Click(b.Named("AutoMove"));
        Assert.False(AutoMoveSetting.IsOn(b.Engine.Settings));
        b.Engine.Scenes.Load("OfflineStart");
        b.Run.Frames(2);
        Assert.Equal("Off", b.In(() => GameObject.Find("AutoMove")!.GetComponentInChildren<DiceRace.Engine.UI.TextLabel>()!.text));
        b.Run.Click(b.Named("AutoMove"));
        Assert.True(AutoMoveSetting.IsOn(b.Engine.Settings));
    }
}

public sealed class SeatChoiceTests
{
    [Fact]
    public void The_start_screen_makes_a_colour_the_computer_with_its_level_and_name()
    {
        using var b = new BoardFixture(2);
        b.Engine.Scenes.Load("OfflineStart");
        b.Run.Frames(2);
        var seat = b.Named("SeatGreen");
        string Caption() => b.In(() => seat.gameObject.GetComponentInChildren<DiceRace.Engine.UI.TextLabel>()!.text);
        var name = b.In(() => GameObject.Find("NameGreen")!.GetComponent<DiceRace.Engine.UI.TextInput>()!);
        Assert.Equal("Person", Caption());
        b.Run.Click(seat);
        b.Run.Click(seat);
        b.Run.Click(seat);
        Assert.Equal(("Computer\nHard", "Computer (Hard)"), (Caption(), name.text));
        b.Run.Click(b.Named("Start"));
        b.Run.Frames(3);
        Assert.Equal(ComputerLevel.Hard, OfflineSeats.LevelOf(b.Engine.Settings, Hue.Green));
        Assert.Null(OfflineSeats.LevelOf(b.Engine.Settings, Hue.Blue));
        Assert.Equal("Computer (Hard)", b.Engine.Settings.GetString("green", ""));

        // Back on the start screen: the choice is kept; a typed name stays when the level changes,
        // and going round to Person again clears the computer's name.
        b.Engine.Scenes.Load("OfflineStart");
        b.Run.Frames(2);
        seat = b.Named("SeatGreen");
        name = b.In(() => GameObject.Find("NameGreen")!.GetComponent<DiceRace.Engine.UI.TextInput>()!);
        Assert.Equal("Computer\nHard", Caption());
        b.Run.Click(seat);
        Assert.Equal("Computer (Expert)", name.text);
        b.Run.Click(seat);
        Assert.Equal(("Person", ""), (Caption(), name.text));
        b.In(() => name.text = "Ana");
        b.Run.Click(seat);
        Assert.Equal(("Computer\nEasy", "Ana"), (Caption(), name.text));
    }
}
