using System.Numerics;
using DiceRace.Engine;
using DiceRace.Engine.UI;
using DiceRace.Offline.Turns;
using DiceRace.Online;

namespace DiceRace.Scenes;

/// Where the match's controls stand. In a tall window they sit above and below the board in the
/// 600 × 1000 column, as built; in a window wide enough for it the board fills the height and the
/// controls stand beside it: the title and messages on the left, the die and power-ups on the
/// right, each name beside its yard.
public sealed class MatchLayout : Behaviour
{
    /// Canvas units between the board and the side panels, and the panels' width.
    public const float Gap = 24, PanelWidth = 300;
    /// The column's board: 600 canvas units wide, its centre at the column's centre.
    public const float ColumnBoard = 600;

    public CameraHandler? cameraHandler;
    public RectTransform? mode, title, leave, sound, rules, dice, bomb, teleport, messages, teamCard;
    public LayoutGroup? messageStack;
    /// The names by team: blue, red, green, yellow.
    public TextLabel?[] names = new TextLabel?[4];
    /// The die is drawn in the world under the dice button and follows it.
    public Transform? dieFrame, die;
    public DieMotion? dieMotion;

    public bool Wide { get; private set; }
    private Vector2 laidFor;
    private readonly List<(RectTransform rect, Placement column)> placed = new();
    private readonly List<(TextLabel label, TextAlign column)> aligned = new();
    private float columnHalfHeight, columnDieScale;
    private Vector3 columnFramePosition, columnDiePosition;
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
        foreach (var r in new[] { mode, title, leave, sound, rules, dice, bomb, teleport, messages, teamCard })
            if (r != null) placed.Add((r, Placement.Of(r)));
        foreach (var n in names)
            if (n != null)
            {
                placed.Add((n.rectTransform, Placement.Of(n.rectTransform)));
                aligned.Add((n, n.alignment));
            }
        columnHalfHeight = cameraHandler?.layoutHalfHeight ?? 0;
        columnStacksVertically = messageStack?.vertical ?? false;
        columnFramePosition = dieFrame?.position ?? Vector3.Zero;
        columnDiePosition = die?.position ?? Vector3.Zero;
        columnDieScale = dieMotion?.baseScale ?? 1;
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

        // Each name level with its yard's outer edge, on the board's side of its panel; the leave
        // button in the top-right corner, beside red's name.
        Name(0, left, top + 8, PanelWidth, TextAlign.Right);
        Name(1, right, top + 8, PanelWidth - 96, TextAlign.Left);
        Name(2, right, bottom - 48, PanelWidth, TextAlign.Left);
        Name(3, left, bottom - 48, PanelWidth, TextAlign.Right);
        At(leave, right + PanelWidth - 80, top + 8, 80, 38);
        At(sound, right + PanelWidth - 80, top + 54, 80, 38);
        // Left: the mode, the title and the messages; right: the die and the power-ups.
        At(mode, left, middle - 160, PanelWidth, 28);
        At(title, left, middle - 128, PanelWidth, 88);
        At(messages, left, middle - 24, PanelWidth, 100);
        At(teamCard, left, middle - 24, PanelWidth, 100);
        At(rules, left + (PanelWidth - 120) / 2, middle + 96, 120, 38);
        if (messageStack != null) messageStack.vertical = true;
        At(dice, right + (PanelWidth - 100) / 2, middle - 120, 100, 100);
        At(bomb, right + (PanelWidth - 170) / 2, middle + 2, 170, 70);
        At(teleport, right + (PanelWidth - 170) / 2, middle + 84, 170, 70);

        // The drawn die stands under its button, at the button's size.
        if (dice != null)
        {
            var centre = new Vector2(dice.anchoredPosition.X + 50 - 300, dice.anchoredPosition.Y + 50 - 500);
            var world = new Vector3(centre.X * unit, -centre.Y * unit, 0);
            var shrink = ColumnBoard / board;
            if (dieFrame != null)
            {
                dieFrame.position = world with { Z = columnFramePosition.Z };
                dieFrame.localScale = new Vector3(shrink);
            }
            if (die != null) die.position = world with { Z = columnDiePosition.Z };
            if (dieMotion != null) dieMotion.baseScale = columnDieScale * shrink;
        }
    }

    private void InColumn()
    {
        if (cameraHandler != null)
        {
            cameraHandler.layoutHalfHeight = columnHalfHeight;
            cameraHandler.Fit();
        }
        foreach (var (rect, column) in placed) column.Apply(rect);
        foreach (var (label, column) in aligned) label.alignment = column;
        if (messageStack != null) messageStack.vertical = columnStacksVertically;
        if (dieFrame != null)
        {
            dieFrame.position = columnFramePosition;
            dieFrame.localScale = Vector3.One;
        }
        if (die != null) die.position = columnDiePosition;
        if (dieMotion != null) dieMotion.baseScale = columnDieScale;
    }

    private void Name(int team, float x, float y, float width, TextAlign align)
    {
        if (names[team] is not { } label) return;
        At(label.rectTransform, x, y, width, 40);
        label.alignment = align;
    }

    private static void At(RectTransform? r, float x, float y, float w, float h)
    {
        if (r != null) BoardControls.At(r.gameObject, x, y, w, h);
    }
}
