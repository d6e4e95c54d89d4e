/*
 * Checks what a match without a room shows around the board during its first seconds. Match opens
 * the scene at a given window size and runs only a few frames; a test that needs the loading cover
 * gone then runs the clock further. Clicks and key presses go through the runner, with frames
 * after them so that the interface can react before the labels and dialogs are read.
 */
using System.Numerics;
using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.Input;
using DiceRace.Engine.UI;
using DiceRace.Online;
using DiceRace.Scenes;
using DiceRace.Tests.Offline;

namespace DiceRace.Tests.Match;

/// What the match shows round the board: the first turn in its colour, "You are …" off the board,
/// the turn line hidden under a dialog, and the rules.
public sealed class MatchScreenTests
{
    /// <summary>
    /// The caller owns the fixture it gets back and must dispose it. The size is set before the
    /// scene loads, so the scene is laid out for that window from its first frame.
    /// </summary>
    private static (BoardFixture b, PlayerHandler h) Match(int width = 600, int height = 1000)
    {
        var b = new BoardFixture(2);
        b.Run.Platform.ScreenSize = new Vector2(width, height);
        b.Engine.Scenes.Load("Game");
        // Three frames are enough to find the handler and still early enough to see the first turn
        // as it starts.
        b.Run.Frames(3);
        return (b, b.In(() => GameObject.FindWithTag(PlayerHandler.Tag)!.GetComponent<PlayerHandler>()!));
    }

    [Fact]
    public void The_first_turn_shows_in_its_colour_like_every_later_one()
    {
        var (b, h) = Match();
        // The fixture comes out of a tuple, which cannot itself be declared with using, so this
        // second variable is what disposes it at the end of the test.
        using var _ = b;
        var blue = h.m_teamList[0].color;
        Assert.Equal(blue, b.In(() => h.m_title!.color));
        Assert.Equal(blue, b.In(() => h.m_dicePlayerTurn!.color));
    }

    [Theory]
    [InlineData(600, 1000)]
    [InlineData(1600, 900)]
    public void You_are_blue_stands_off_the_board_while_the_first_clock_runs(int width, int height)
    {
        var (b, h) = Match(width, height);
        using var _ = b;
        // The loading cover fades after the turn's pause; "You are Blue!" stays for a while after.
        b.Run.Seconds(2.5);
        b.In(() =>
        {
            var screen = b.Engine.Platform.ScreenSize;
            var cam = Camera.main!;
            var bounds = GameObject.Find("Board")!.GetComponent<SpriteRenderer>()!.bounds;
            var (lo, hi) = (cam.WorldToScreen(bounds.min, screen), cam.WorldToScreen(bounds.max, screen));
            Assert.True(h.m_teamScreen!.activeInHierarchy, "the card is not shown after the loading cover");
            Assert.Null(GameObject.Find("LoadingScreen"));
            var card = b.Engine.Ui.ScreenRect(h.m_teamScreen.GetRequired<RectTransform>());
            // Screen y grows downward, so lo, the board's lower world corner, has the larger Y and
            // marks the bottom edge. That is why the card's top is compared with lo.Y and its
            // bottom with hi.Y; swapping them would make the overlap test miss.
            var overlaps = card.x < hi.X && lo.X < card.xMax && card.y < lo.Y && hi.Y < card.yMax;
            Assert.False(overlaps, $"the card {card} lies on the board");
        });
    }

    [Fact]
    public void The_turn_line_hides_under_the_leave_question_and_comes_back()
    {
        var (b, h) = Match();
        using var _ = b;
        // Without a room the scene settles its end at once; out of the way here.
        b.Run.Seconds(2.5);
        b.In(() => { h.m_defeatScreen!.SetActive(false); h.m_victoryScreen!.SetActive(false); });
        b.Run.Frame();
        // The line must be visible before the question opens, or finding it hidden afterwards
        // would prove nothing.
        Assert.True(b.In(() => h.m_title!.enabled));
        b.Run.Click(b.Named("LeaveButton"));
        // The title's visibility is read only after another frame, which gives the match time to
        // notice the dialog.
        b.Run.Frame();
        Assert.False(b.In(() => h.m_title!.enabled));
        b.Run.Click(b.Named("Stay"));
        b.Run.Frame();
        Assert.True(b.In(() => h.m_title!.enabled));
    }

    [Fact]
    public void The_rules_open_in_the_match_say_a_teleport_is_the_whole_turn_and_esc_closes_them_first()
    {
        var (b, h) = Match();
        using var _ = b;
        b.Run.Seconds(2.5);
        b.In(() => { h.m_defeatScreen!.SetActive(false); h.m_victoryScreen!.SetActive(false); });
        b.Run.Click(b.Named("RulesButton"));
        var text = b.In(() => GameObject.Find("RulesText")!.GetComponent<TextLabel>()!.text);
        Assert.Contains("30 seconds", text);
        Assert.Contains("The jump uses your whole turn", text);
        // One press must close the rules and stop there: if it also reached the match, the leave
        // question would be open in the last check.
        b.Run.Platform.PressKey(Key.Escape);
        b.Run.Frames(2);
        Assert.Null(b.In(() => GameObject.Find(RulesScreen.Name)));
        Assert.Null(b.In(() => GameObject.Find("LeaveConfirmation")));
    }
}
