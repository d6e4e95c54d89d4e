/*
 * Measures both boards in screen pixels and checks which seat is lit. The layout theory resizes
 * the headless window, lets frames run so the layout can follow, then compares the board, die and
 * frame sprites with the control rectangles that Controls gathers. The two turn tests change whose
 * turn it is, run frames and read SeatPanel.Lit. Reads and changes of scene objects go through the
 * fixture's In, and the Inside and Overlap helpers allow half a pixel for rounding.
 */
using System.Numerics;
using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.UI;
using DiceRace.Offline.Board;
using DiceRace.Offline.Turns;
using DiceRace.Online;
using DiceRace.Scenes;
using DiceRace.Tests.Offline;

namespace DiceRace.Tests.Match;

/// Both boards at every window size from the smallest the window allows: every control inside the
/// window, off the board and clear of the others, and the die in the board's centre, whole, inside
/// the centre's disc and under nothing.
public sealed class BoardLookTests
{
    /// <summary>
    /// The digits are passed to BoardFixture as its number, while "Game" loads the online scene on
    /// top of a fixture made with 2.
    /// </summary>
    public static readonly TheoryData<string> Boards = new() { "2", "3", "4", "Game" };

    /// <summary>
    /// Tall, wide and nearly square windows are mixed, so one scene has to rearrange itself
    /// repeatedly, not just be laid out once.
    /// </summary>
    private static readonly (int W, int H)[] Sizes =
        [(360, 560), (600, 1000), (500, 1000), (360, 1200), (800, 1400), (800, 600), (1000, 700), (1400, 800), (1300, 560), (1920, 1080), (2560, 1080)];

    [Theory]
    [MemberData(nameof(Boards))]
    public void Controls_stay_off_the_board_and_the_die_stays_in_view(string scene)
    {
        using var b = new BoardFixture(scene == "Game" ? 2 : int.Parse(scene, System.Globalization.CultureInfo.InvariantCulture));
        if (scene == "Game")
        {
            b.Engine.Scenes.Load("Game");
            b.Run.Seconds(1);
        }
        foreach (var (w, h) in Sizes)
        {
            b.Run.Platform.ScreenSize = new Vector2(w, h);
            // The new size takes effect as frames run; measuring straight after setting it could
            // read the previous layout.
            b.Run.Frames(2);
            var what = $"{scene} at {w}×{h}";
            b.In(() =>
            {
                var screen = b.Engine.Platform.ScreenSize;
                var cam = Camera.main!;
                // Turns world bounds into a pixel rectangle. World y grows upward and screen y
                // downward, so the lower corner lands at the larger Y; taking the smaller value
                // and the absolute difference puts that right. Corners at (100, 500) and (400,
                // 200) give x 100, y 200 and a size of 300 × 300.
                RectF World(Bounds bounds)
                {
                    var (a, z) = (cam.WorldToScreen(bounds.min, screen), cam.WorldToScreen(bounds.max, screen));
                    return new RectF(MathF.Min(a.X, z.X), MathF.Min(a.Y, z.Y), MathF.Abs(z.X - a.X), MathF.Abs(z.Y - a.Y));
                }
                var board = World(GameObject.Find("Board")!.GetComponent<SpriteRenderer>()!.bounds);
                // The board is 15 cells across, so a 450 px board has 30 px cells. The limits
                // below scale with it: the die is then at least 24 px wide, its frame at most 45.5
                // px and the online button at most 90 px.
                var cell = board.width / 15;
                Assert.True(Inside(board, w, h), $"{what}: the board is cut off ({board})");

                var controls = Controls(b.Engine.Ui);
                foreach (var (name, r) in controls)
                {
                    Assert.True(Inside(r, w, h), $"{what}: {name} is off the window ({r})");
                    Assert.False(Overlap(r, board), $"{what}: {name} lies on the board ({r}, board {board})");
                }
                // Starting at i + 1 compares each pair once and never a control with itself.
                for (var i = 0; i < controls.Count; i++)
                    for (var j = i + 1; j < controls.Count; j++)
                        Assert.False(Overlap(controls[i].Rect, controls[j].Rect), $"{what}: {controls[i].Name} and {controls[j].Name} overlap");

                // The die: whole, in the board's centre, inside the centre's disc (so the end cells
                // stay in view) and at least most of a cell wide, framed.
                var dieObject = GameObject.Find(scene == "Game" ? "Dice" : "Kubi2D")!;
                var die = World(dieObject.GetComponent<SpriteRenderer>()!.bounds);
                var frame = World(GameObject.Find("DiceFrame")!.GetComponent<SpriteRenderer>()!.bounds);
                Assert.True(Vector2.Distance(die.center, board.center) < 1.5f, $"{what}: die at {die.center}, board's centre {board.center}");
                Assert.True(Vector2.Distance(frame.center, board.center) < 1.5f, $"{what}: frame at {frame.center}");
                // Being narrower than the frame keeps the frame's colour visible around the die.
                Assert.True(die.width >= 0.8f * cell && die.width < frame.width, $"{what}: die {die.width} px, frame {frame.width} px, cell {cell} px");
                Assert.True(frame.width <= 1.5f * cell + 0.5f, $"{what}: the frame ({frame.width} px) spills out of the centre's disc");
                foreach (var (name, r) in controls)
                    Assert.False(Overlap(r, die), $"{what}: {name} covers the die");
                if (scene == "Game")
                {
                    // The die is the online roll control: its button lies over it and covers it,
                    // and keeps inside the board's 3 × 3 centre, off every cell a piece is tapped on.
                    var h = GameObject.FindWithTag(PlayerHandler.Tag)!.GetComponent<PlayerHandler>()!;
                    var button = b.Engine.Ui.ScreenRect(h.m_diceButton!.gameObject.Rect());
                    Assert.True(Vector2.Distance(button.center, die.center) < 1.5f, $"{what}: die button at {button.center}, die at {die.center}");
                    Assert.True(button.width >= die.width - 1 && button.height >= die.height - 1, $"{what}: the die button ({button}) is smaller than the die ({die})");
                    Assert.True(button.width <= 3 * cell && button.height <= 3 * cell, $"{what}: the die button ({button}) reaches past the centre (cell {cell} px)");
                }
            });
        }
    }

    [Fact]
    public void The_offline_turn_lights_its_panel_alone_and_gives_the_die_its_colour()
    {
        using var b = new BoardFixture(4);
        // Turns are handed over without switching the previous seat off first, so the test also
        // shows that GiveTurnTo takes the light away from the others.
        foreach (var hue in new[] { Hue.Red, Hue.Yellow, Hue.Blue })
        {
            b.In(() => RollButtons.GiveTurnTo(hue));
            b.Run.Frames(2);
            b.In(() =>
            {
                foreach (var other in Hue.All)
                    Assert.Equal(other == hue, GameObject.Find($"Panel{other.FinisherWord}")!.GetRequired<SeatPanel>().Lit);
                // Hue IDs start at 1 and the colour table at 0, hence the minus one.
                Assert.Equal(DiceRace.Art.OfflineArt.Hues[hue.ID - 1], GameObject.Find("DiceFrame")!.GetComponent<SpriteRenderer>()!.color);
            });
        }
        // Between turns nobody is lit and the die keeps the last roller's colour.
        b.In(() => { foreach (var h in Hue.All) RollButtons.Set(RollButtons.ByTag(h), false); });
        b.Run.Frames(2);
        b.In(() =>
        {
            Assert.All(Hue.All, h => Assert.False(GameObject.Find($"Panel{h.FinisherWord}")!.GetRequired<SeatPanel>().Lit));
            // Blue had the last turn in the loop above, so the first colour in the table is the
            // one that must remain.
            Assert.Equal(DiceRace.Art.OfflineArt.Hues[0], GameObject.Find("DiceFrame")!.GetComponent<SpriteRenderer>()!.color);
        });
    }

    [Fact]
    public void The_online_turn_lights_the_seat_in_turn_and_an_ended_match_none()
    {
        using var b = new BoardFixture(2);
        b.Engine.Scenes.Load("Game");
        b.Run.Seconds(1);
        var h = b.In(() => GameObject.FindWithTag(PlayerHandler.Tag)!.GetComponent<PlayerHandler>()!);
        // The SeatPanel sits on the parent of the seat's name label, so the label leads to it.
        SeatPanel Seat(int t) => h.m_teamList[t].nameDisplay!.transform.parent!.GetComponent<SeatPanel>()!;
        foreach (var turn in new[] { 1, 0 })
        {
            // Without a room the match ends by itself, and an ended match lights no seat, so the
            // flag is cleared together with setting the turn.
            b.In(() => (h.m_matchEnded, h.m_currentPlayerTurn) = (false, turn));
            b.Run.Frames(2);
            b.In(() => Assert.All(Enumerable.Range(0, 4), t => Assert.Equal(t == turn, Seat(t).Lit)));
        }
        b.In(() => h.m_matchEnded = true);
        b.Run.Frames(2);
        b.In(() => Assert.All(Enumerable.Range(0, 4), t => Assert.False(Seat(t).Lit)));
    }

    /// The controls round the board: the offline seats' panels and the pause button, or the online
    /// seats, title, mode line, messages, rules, leave, sound and power-ups.
    private static List<(string Name, RectF Rect)> Controls(UiSystem ui)
    {
        // Each rectangle keeps its object's name so that a failed check can say which control is
        // at fault.
        var list = new List<(string, RectF)>();
        void Add(RectTransform? r)
        {
            // A control that a layout leaves null is skipped and so is not checked.
            if (r != null) list.Add((r.gameObject.name, ui.ScreenRect(r)));
        }
        if (GameObject.FindObjectOfType<BoardLayout>() is { } offline)
        {
            foreach (var (_, panel, _) in offline.panels) Add(panel);
            Add(offline.pauseButton);
        }
        if (GameObject.FindObjectOfType<MatchLayout>() is { } online)
        {
            foreach (var s in online.seats) Add(s);
            foreach (var r in new[] { online.mode, online.title, online.leave, online.sound, online.rules, online.bomb, online.teleport, online.messages })
                Add(r);
        }
        // With an empty list the loops over the controls would pass without checking anything.
        Assert.NotEmpty(list);
        return list;
    }

    /// <summary>
    /// In a 360 px window a right edge at 360.4 still counts as inside, and one at 360.6 does not.
    /// </summary>
    private static bool Inside(RectF r, float w, float h) => r.x >= -0.5f && r.y >= -0.5f && r.xMax <= w + 0.5f && r.yMax <= h + 0.5f;

    /// <summary>
    /// Rectangles that touch, or share up to half a pixel, do not overlap: one ending at 100.4 is
    /// clear of one starting at 100. They must cross on both axes to count.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) =>
        a.x < b.xMax - 0.5f && b.x < a.xMax - 0.5f && a.y < b.yMax - 0.5f && b.y < a.yMax - 0.5f;
}
