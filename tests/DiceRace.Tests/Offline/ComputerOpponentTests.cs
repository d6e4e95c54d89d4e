using DiceRace.Engine;
using DiceRace.Offline.Board;
using DiceRace.Offline.Turns;
using DiceRace.Rules.Computer;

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
        b.GiveTurn(Hue.Green);
        b.In(() => PerRandomAnimacion.OnBoard()!.kubS!.sprite = DiceRace.Art.OfflineArt.Shared.Dice.Faces[3]);
        b.In(() => PerRandomAnimacion.OnBoard()!.perMeNalInvoke());
        Assert.True(b.Run.Until(() => hunter.stepsMoved != 11 || walker.stepsMoved != 31, 6), "the computer did not move");
        Assert.Equal((15, 31), (hunter.stepsMoved, walker.stepsMoved));
        Assert.True(b.Run.Until(() => prey.stepsMoved == 0, 5), "no capture");
    }
}
