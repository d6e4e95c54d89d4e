using System.Numerics;
using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.UI;
using DiceRace.Online;
using DiceRace.Tests.Offline;

namespace DiceRace.Tests.Match;

/// The match's controls stay round the board whatever the window's shape.
public sealed class MatchLayoutTests
{
    [Theory]
    [InlineData(600, 1000)]
    [InlineData(1300, 520)]
    [InlineData(500, 1000)]
    [InlineData(800, 1400)]
    public void Title_names_and_dice_keep_to_the_board(int width, int height)
    {
        using var b = new BoardFixture(2);
        b.Run.Platform.ScreenSize = new Vector2(width, height);
        b.Engine.Scenes.Load("Game");
        b.Run.Seconds(1);
        var h = b.In(() => GameObject.FindWithTag(PlayerHandler.Tag)!.GetComponent<PlayerHandler>()!);
        // Without a room nobody is seated; the names show as they would for seated players.
        b.In(() => { foreach (var t in h.m_teamList[..2]) t.nameDisplay!.gameObject.SetActive(true); });
        b.Run.Frame();
        b.In(() =>
        {
            var screen = b.Engine.Platform.ScreenSize;
            var board = GameObject.Find("Board")!.GetComponent<SpriteRenderer>()!.bounds;
            var cam = Camera.main!;
            var (a, z) = (cam.WorldToScreen(board.min, screen), cam.WorldToScreen(board.max, screen));
            var (left, right) = (MathF.Min(a.X, z.X), MathF.Max(a.X, z.X));
            var (top, bottom) = (MathF.Min(a.Y, z.Y), MathF.Max(a.Y, z.Y));
            RectF Of(Component c) => b.Engine.Ui.ScreenRect(c.gameObject.GetRequired<RectTransform>());

            var centre = (left + right) / 2;
            Assert.InRange(Of(h.m_diceButton!).center.X, centre - 1, centre + 1);
            Assert.InRange(Of(h.m_title!).center.X, centre - 1, centre + 1);
            Assert.True(Of(h.m_diceButton!).y >= bottom, "the die is not below the board");
            Assert.True(Of(h.m_title!).y + Of(h.m_title!).height <= top, "the title is not above the board");
            var cell = (right - left) / 15;
            var blue = Of(h.m_teamList[0].nameDisplay!);
            var red = Of(h.m_teamList[1].nameDisplay!);
            Assert.InRange(blue.x, left - cell, left + cell);
            Assert.InRange(red.x + red.width, right - cell, right + cell);
        });
    }
}
