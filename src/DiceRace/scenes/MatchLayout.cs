using System.Numerics;
using DiceRace.Engine;
using DiceRace.Engine.UI;
using DiceRace.Offline.Turns;
using DiceRace.Online;

namespace DiceRace.Scenes;

/// Where the match's controls stand. In a tall window they sit above and below the board in the
/// 600 × 1000 column, as built; in a window wide enough for it the board fills the height and the
/// controls stand beside it: the title and messages on the left, the power-ups on the right, each
/// seat's panel beside its yard. The die stays in the board's centre; its button follows the board.
public sealed class MatchLayout : Behaviour
{
    /// Canvas units between the board and the side panels, and the panels' width.
    public const float Gap = 24, PanelWidth = 300;
    /// The column's board: 600 canvas units wide, its centre at the column's centre.
    public const float ColumnBoard = 600;

    public CameraHandler? cameraHandler;
    public RectTransform? mode, title, leave, sound, rules, chat, dice, bomb, teleport, messages, teamCard;
    public LayoutGroup? messageStack;
    /// The seats' panels by team: blue, red, green, yellow.
    public RectTransform[] seats = [];

    public bool Wide { get; private set; }
    private Vector2 laidFor;
    private readonly List<(RectTransform rect, Placement column)> placed = new();
    private float columnHalfHeight;
    private bool columnStacksVertically;
    private bool recorded;

    private readonly record struct Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
    {
        public static Placement Of(RectTransform r) => new(r.anchorMin, r.anchorMax, r.pivot, r.anchoredPosition, r.sizeDelta);

        public void Apply(RectTransform r)
        {
            r.anchorMin = AnchorMin;
            r.anchorMax = AnchorMax;
            r.pivot = Pivot;
            r.anchoredPosition = Position;
            r.sizeDelta = Size;
        }
    }

    /// The board's side in canvas units with the controls beside it on this screen, or null when
    /// the column shows the board as large or larger (the offline boards' rule).
    public static float? SideBoard(Vector2 screen) => BoardLayout.SideBoard(screen, PanelWidth, Gap, ColumnBoard);

    protected override void OnUpdate()
    {
        var screen = Engine.Platform.ScreenSize;
        if (screen == laidFor) return;
        laidFor = screen;
        Record();
        var board = SideBoard(screen);
        Wide = board != null;
        if (Wide) Beside(board!.Value, screen);
        else InColumn();
    }

    private void Record()
    {
        if (recorded) return;
        recorded = true;
        foreach (var r in new[] { mode, title, leave, sound, rules, chat, dice, bomb, teleport, messages, teamCard }.Concat(seats))
            if (r != null) placed.Add((r, Placement.Of(r)));
        columnHalfHeight = cameraHandler?.layoutHalfHeight ?? 0;
        columnStacksVertically = messageStack?.vertical ?? false;
    }

    private void Beside(float board, Vector2 screen)
    {
        var canvasHeight = BoardLayout.CanvasUnits(screen).Y;
        // World units per canvas unit, so that the board spans its side.
        var unit = (cameraHandler?.BoardWidth ?? 15) / board;
        if (cameraHandler != null)
        {
            cameraHandler.layoutHalfHeight = canvasHeight / 2 * unit;
            cameraHandler.Fit();
        }
        var (top, bottom) = (500 - board / 2, 500 + board / 2);
        var left = 300 - board / 2 - Gap - PanelWidth;
        var right = 300 + board / 2 + Gap;
        const float middle = 500;

        // Each seat level with its yard's outer edge; the leave button in the top-right corner,
        // beside red's seat, and the sound button under it.
        const float seat = GameScreens.SeatHeight;
        Seat(0, left, top, PanelWidth);
        Seat(1, right, top, PanelWidth - 96);
        Seat(2, right, bottom - seat, PanelWidth);
        Seat(3, left, bottom - seat, PanelWidth);
        At(leave, right + PanelWidth - 80, top, 80, 38);
        At(sound, right + PanelWidth - 80, top + 46, 80, 38);
        // Left: the mode, the title and the messages; right: the power-ups.
        At(mode, left, middle - 160, PanelWidth, 28);
        At(title, left, middle - 128, PanelWidth, 88);
        At(messages, left, middle - 24, PanelWidth, 100);
        At(teamCard, left, middle - 24, PanelWidth, 100);
        At(rules, left + (PanelWidth - 120) / 2, middle + 96, 120, 38);
        At(chat, left + (PanelWidth - 120) / 2, middle + 142, 120, 38);
        if (messageStack != null) messageStack.vertical = true;
        At(bomb, right + (PanelWidth - 170) / 2, middle - 80, 170, 70);
        At(teleport, right + (PanelWidth - 170) / 2, middle + 10, 170, 70);
        // The die's button keeps its share of the board as the board grows.
        var side = GameScreens.DieButton * board / ColumnBoard;
        At(dice, ColumnBoard / 2 - side / 2, middle - side / 2, side, side);
    }

    private void InColumn()
    {
        if (cameraHandler != null)
        {
            cameraHandler.layoutHalfHeight = columnHalfHeight;
            cameraHandler.Fit();
        }
        foreach (var (rect, column) in placed) column.Apply(rect);
        if (messageStack != null) messageStack.vertical = columnStacksVertically;
    }

    private void Seat(int team, float x, float y, float width)
    {
        if (team < seats.Length) At(seats[team], x, y, width, GameScreens.SeatHeight);
    }

    private static void At(RectTransform? r, float x, float y, float w, float h)
    {
        if (r != null) BoardControls.At(r.gameObject, x, y, w, h);
    }
}
