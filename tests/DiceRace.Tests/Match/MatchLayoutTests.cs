/*
 * Resizes one running match again and again and checks where its title, seats, die button and
 * power-ups stand relative to the board. After each resize the board sprite is projected to pixels
 * and compared with the controls' screen rectangles. MatchLayout.SideBoard tells which arrangement
 * applies, and the checks then split into a wide and a tall branch. The same scene serves all
 * sizes, so a position left over from an earlier shape would show up.
 */
using System.Numerics;
using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.UI;
using DiceRace.Online;
using DiceRace.Scenes;
using DiceRace.Tests.Offline;

namespace DiceRace.Tests.Match;

/// The match's controls stay round the board whatever the window's shape: above and below it in
/// tall windows, beside it (with the board filling the height) in wide ones, and back again.
public sealed class MatchLayoutTests
{
    [Fact]
    public void Title_seats_and_controls_keep_to_the_board_as_the_window_changes_shape()
    {
        using var b = new BoardFixture(2);
        b.Engine.Scenes.Load("Game");
        b.Run.Seconds(1);
        var h = b.In(() => GameObject.FindWithTag(PlayerHandler.Tag)!.GetComponent<PlayerHandler>()!);
        // Without a room nobody is seated; the names show as they would for seated players.
        b.In(() => { foreach (var t in h.m_teamList) t.nameDisplay!.gameObject.SetActive(true); });

        // Tall and wide alternate, and 600×1000 comes back after a wide window, so the return to
        // the tall arrangement is tested too.
        foreach (var (width, height, wide) in new[] { (600, 1000, false), (1300, 560, true), (600, 1000, false), (800, 1400, false), (1920, 1080, true), (500, 1000, false) })
        {
            b.Run.Platform.ScreenSize = new Vector2(width, height);
            b.Run.Frames(2);
            var what = $"{width}×{height}";
            b.In(() =>
            {
                var screen = b.Engine.Platform.ScreenSize;
                // SideBoard gives null for windows where the controls go above and below the
                // board.
                Assert.Equal(wide, MatchLayout.SideBoard(screen) != null);
                var cam = Camera.main!;
                var bounds = GameObject.Find("Board")!.GetComponent<SpriteRenderer>()!.bounds;
                var (a, z) = (cam.WorldToScreen(bounds.min, screen), cam.WorldToScreen(bounds.max, screen));
                // Screen y grows downward, opposite to the world, so the corners are reordered to
                // make y the top edge of the board.
                var board = new RectF(MathF.Min(a.X, z.X), MathF.Min(a.Y, z.Y), MathF.Abs(z.X - a.X), MathF.Abs(z.Y - a.Y));
                RectF Of(Component c) => b.Engine.Ui.ScreenRect(c.gameObject.GetRequired<RectTransform>());
                var (title, dice, bomb, cell) = (Of(h.m_title!), Of(h.m_diceButton!), Of(h.m_bombButton!), board.width / 15);
                // The seats keep the order of m_teamList: blue is 0 and yellow 3, both on the left
                // in wide windows, with red and green, 1 and 2, on the right.
                var names = h.m_teamList.Select(t => Of(t.nameDisplay!.transform.parent!.GetComponent<SeatPanel>()!)).ToArray();

                // The drawn die lies under its button, in the board's centre.
                var die = cam.WorldToScreen(GameObject.Find("Dice")!.transform.position, screen);
                Assert.True(Vector2.Distance(die, dice.center) < 2, $"{what}: die at {die}, button at {dice.center}");
                Assert.True(Vector2.Distance(die, board.center) < 2, $"{what}: die at {die}, board's centre at {board.center}");
                if (wide)
                {
                    // At 1300×560 the board must be more than 504 px high.
                    Assert.True(board.height > 0.9f * height, $"{what}: the board does not fill the height");
                    Assert.True(title.x + title.width <= board.x && bomb.x >= board.x + board.width, $"{what}: title and power-ups not beside the board");
                    Assert.True(names[0].x + names[0].width <= board.x && names[3].x + names[3].width <= board.x, $"{what}: blue or yellow not left of the board");
                    Assert.True(names[1].x >= board.x + board.width && names[2].x >= board.x + board.width, $"{what}: red or green not right of the board");
                }
                else
                {
                    Assert.InRange(title.center.X, board.center.X - 1, board.center.X + 1);
                    // With y growing downward, this puts the power-ups below the board's bottom
                    // edge and the title above its top edge.
                    Assert.True(bomb.y >= board.y + board.height && title.y + title.height <= board.y, $"{what}: title or power-ups not above and below the board");
                    // In tall windows the outer edges of the first two seats line up with the
                    // board's left and right edges, give or take one cell; the other two seats are
                    // not checked here.
                    Assert.InRange(names[0].x, board.x - cell, board.x + cell);
                    Assert.InRange(names[1].x + names[1].width, board.x + board.width - cell, board.x + board.width + cell);
                }
            });
        }
    }
}
