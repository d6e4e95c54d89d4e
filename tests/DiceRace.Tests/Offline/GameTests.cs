/*
 * Checks the end of a game, the die and self-played games against a board held by `BoardFixture`.
 * A test sets up a position, advances the board through `b.Run`, then reads what the manager,
 * panel, audio and log hold, so a check depends on how much time was run before it. Finishing is
 * staged by placing pieces one step short and playing the last roll, while the autoplay test
 * leaves the moves to the board. The shuffle needs no board and is tested as a plain function.
 */
using DiceRace.Engine;
using DiceRace.Engine.Animation;
using DiceRace.Offline.Board;
using DiceRace.Offline.Turns;

namespace DiceRace.Tests.Offline;

/// Finishing order and game over per board size, the die, and whole games played by autoplay.
public class GameTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_game_ends_when_all_colours_but_one_have_finished(int players)
    {
        using var b = new BoardFixture(players);
        var colours = DiceRace.Offline.Turns.OfflineBoards.Colours(players);
        var panel = b.In(() => GameObject.Find("GameOverPanel")!.GetComponent<Animator>()!);
        // Plays `players - 1` finishes, because the last colour has nobody left to race: with 4
        // players the third finish must end the game.
        for (var f = 0; f < players - 1; f++)
        {
            var hue = colours[f];
            // Checked before each finish, so a panel that opens one colour too early fails here:
            // with 4 players it must still be hidden after two finishes.
            Assert.Equal("Hidden", panel.CurrentState);
            for (var k = 0; k < 3; k++)
            {
                b.Place(b.Piece(hue, k), 57);
                b.Run.Frame();
            }
            var last = b.Piece(hue, 3);
            // Step 57 is home. Three pieces are put there directly and the fourth stands on 56, so
            // a roll of 1 is the exact count that completes the colour through a real move.
            b.Place(last, 56);
            b.GiveTurn(hue);
            b.RollWith(hue, 1);
            b.Tap(last);
            b.Settle(last);
            b.Run.Frames(3);
            Assert.Equal(f + 1, b.Manager.whoFinished.Count);
            Assert.Contains(hue.FinisherWord, b.Manager.whoFinished[f].name);
        }
        // The finish is recorded within a few frames, but the panel's animator needs time to get
        // from Hidden to Shown.
        b.Run.Seconds(1);
        Assert.Equal("Shown", panel.CurrentState);
        Assert.Equal("", b.Turns);
        Assert.Equal(0, b.Engine.Audio.MasterVolume);
        Assert.False(b.In(() => PerRandomAnimacion.OnBoard()!.invoki));
        var places = new[] { DiceRace.Art.OfflineArt.Shared.Hud.Gold, DiceRace.Art.OfflineArt.Shared.Hud.Silver, DiceRace.Art.OfflineArt.Shared.Hud.Bronze };
        // Medals follow finishing order, not colour: index 0 gets gold, 1 silver, 2 bronze. With 2
        // players just gold is given, and the colour left over shows no medal.
        for (var f = 0; f < players - 1; f++) Assert.Same(places[f], b.Controller(colours[f]).iLojtarit!.sprite);
        Assert.False(b.Controller(colours[^1]).iLojtarit!.enabled);
        // Every place is listed, the colour left on the board last.
        var listed = b.In(() => GameObject.Find("Places")!.GetComponent<DiceRace.Engine.UI.TextLabel>()!.text);
        // The label carries markup, so tags are stripped before the lines are compared. The loop
        // finished the colours in `Colours` order, which makes the expected text for 2 players "1.
        // Blue" then "2. Green".
        var lines = System.Text.RegularExpressions.Regex.Replace(listed, "<[^>]+>", "").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(colours.Select((h, k) => $"{k + 1}. {h.FinisherWord}"), lines);

        b.Run.Click(b.Named("Play again"));
        b.Run.Frame();
        Assert.Empty(b.Manager.whoFinished);
        Assert.Equal(("blue", 1f), (b.Turns, b.Engine.Audio.MasterVolume));
    }

    [Fact]
    public void The_shuffle_never_leaves_a_face_in_place_and_makes_one_cycle()
    {
        for (var seed = 0; seed < 300; seed++)
        {
            var a = Enumerable.Range(0, 6).ToArray();
            PerRandomAnimacion.ShuffleArray(a, new Chance(seed));
            Assert.All(Enumerable.Range(0, 6), k => Assert.NotEqual(k, a[k]));
            // Follows the array from 0 until it comes back to 0. Having no face in place is not
            // enough: 1,2,0,4,5,3 moves every face yet returns after 3 steps, leaving half the
            // faces unvisited. Six steps prove a single cycle through all of them.
            var (at, steps) = (0, 0);
            do { at = a[at]; steps++; } while (at != 0);
            Assert.Equal(6, steps);
        }
    }

    [Fact]
    public void The_die_shows_its_faces_in_one_fixed_order_and_a_restart_does_not_double_the_ticker()
    {
        using var b = new BoardFixture(2, seed: 3);
        var die = b.In(() => PerRandomAnimacion.OnBoard()!);
        var shown = new List<DiceRace.Engine.Graphics.Sprite>();
        // Fourteen samples 0.2 s apart, kept only when the sprite differs from the previous one.
        // The comparison below needs at least twelve entries, two full rounds of six, so the
        // sampling step must stay close to the die's own pace.
        for (var k = 0; k < 14; k++)
        {
            b.Run.Seconds(0.2);
            if (shown.Count == 0 || shown[^1] != die.kubS!.sprite) shown.Add(die.kubS!.sprite!);
        }
        Assert.Equal(shown.Take(6), shown.Skip(6).Take(6));
        Assert.Equal(6, shown.Take(6).Distinct().Count());
        // Starting twice must leave one ticker running: within 0.2 s `nr` moves on by one,
        // wrapping from 5 to 0. A second ticker would push it further.
        b.In(() => { die.perMeLshuInvoke(); die.perMeLshuInvoke(); });
        var before = die.nr;
        b.Run.Seconds(0.2);
        Assert.Equal((before + 1) % 6, die.nr);
        // Clips played so far are skipped, so the count covers these two stops alone; the second
        // stop must be silent.
        var played = b.Engine.Audio.Played.Count;
        b.In(() => { die.perMeNalInvoke(); die.perMeNalInvoke(); });
        Assert.Equal(1, b.Engine.Audio.Played.Skip(played).Count(p => p.Clip == "StopDice"));
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(3, 4)]
    [InlineData(4, 5)]
    [InlineData(4, 6)]
    public void Autoplay_plays_a_whole_game_to_the_game_over_panel(int players, int seed)
    {
        using var b = new BoardFixture(players, seed, autoplay: true);
        var playing = DiceRace.Offline.Turns.OfflineBoards.Colours(players);
        var pieces = playing.SelectMany(h => Enumerable.Range(0, 4).Select(k => b.Piece(h, k))).ToArray();
        // Empty with 4 players, where the checks on idle pieces and colours have nothing to look
        // at; the boards for 2 and 3 give them their content.
        var idle = Hue.All.Except(playing).SelectMany(h => Enumerable.Range(0, 4).Select(k => b.IdlePiece(h, k))).ToArray();
        var inSpawnOnACell = 0;
        Assert.True(b.Run.Until(() =>
        {
            // Counted inside the condition, so the rule is tested throughout the game and not just
            // on the final position. The limit of 14,400 s turns a game that gets stuck into a
            // failure instead of an endless run.
            inSpawnOnACell += pieces.Count(p => p.stepsMoved == 0 && p.pozicioni != null);
            return b.Manager.IsGameOver;
        }, 4 * 3600), "no game over");
        Assert.Equal(0, inSpawnOnACell); // a piece in its yard stands on no cell
        // The colours that do not play took no part: never shown, never moved, never the turn.
        Assert.All(idle, p => Assert.Equal((false, 0), (p.gameObject.activeSelf, p.stepsMoved)));
        Assert.All(Hue.All.Except(playing), h => Assert.False(b.Controller(h).nloj));
        Assert.Equal(players - 1, b.Manager.whoFinished.Count);
        // A colour entered twice would still give the right count if another were missing, so
        // distinct entries are counted too.
        Assert.Equal(players - 1, b.Manager.whoFinished.Distinct().Count());
        Assert.Equal(0, b.Engine.Log.ErrorCount);
        var line = b.Engine.Services.Get<DiceRace.App.RunSummary>().Line(b.Engine);
        Assert.Contains("gameOver=true", line);
        // The summary line must name the finishers in the order of `whoFinished`, joined by commas
        // without spaces.
        Assert.Contains("finished=" + string.Join(",", b.Manager.whoFinished.Select(h => h.name)), line);
    }
}
