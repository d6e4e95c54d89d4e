using System.Numerics;
using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.UI;
using DiceRace.Offline.Board;

namespace DiceRace.Offline.Turns;

/// Where the colours' panels stand. In a tall window they sit above and below the board, as
/// built; in a window wide enough for it they stand beside the board, which then fills the height,
/// so a desktop window is not a phone-shaped column with empty sides.
public sealed class BoardLayout : Behaviour
{
    /// Canvas units kept free round the board and between the board and the panels.
    public const float Margin = 20, Gap = 16;
    /// Beside the board only when that makes the board clearly larger than in the column.
    public const float LeastGain = 1.07f;

    public Camera? camera;
    /// Each panel with its place in the column (top-left corner from the canvas centre), by colour.
    public readonly List<(Hue hue, RectTransform panel, Vector2 columnCorner)> panels = new();
    public RectTransform? pauseButton;
    public Vector2 pauseInColumn;
    /// The panels' size and the board's canvas units per cell in the column.
    public Vector2 panelSize;
    public float columnCell;

    public bool Wide { get; private set; }
    private Vector2 laidFor;

    /// The window in units of a canvas of the 600 × 1000 column.
    public static Vector2 CanvasUnits(Vector2 screen) => screen / Canvas.ScaleFor(screen, new Vector2(600, 1000));

    /// The board's side in canvas units with panels of this width beside it (and this gap between),
    /// or null when the column's board of <paramref name="columnBoard"/> units is as large or larger.
    public static float? SideBoard(Vector2 screen, float panelWidth, float gap, float columnBoard)
    {
        if (screen.X <= 0 || screen.Y <= 0) return null;
        var canvas = CanvasUnits(screen);
        var board = MathF.Min(canvas.Y - 2 * Margin, canvas.X - 2 * (panelWidth + gap + Margin));
        return board > columnBoard * LeastGain ? board : null;
    }

    /// Canvas units per board cell with the panels beside the board on this screen, or null when
    /// the column shows the board as large or larger.
    public float? SideCell(Vector2 screen) => SideBoard(screen, panelSize.X, Gap, 15 * columnCell) / 15;

    protected override void OnUpdate()
    {
        var screen = Engine.Platform.ScreenSize;
        if (screen == laidFor) return;
        laidFor = screen;
        var cell = SideCell(screen);
        var wasWide = Wide;
        Wide = cell != null;
        if (Wide) Beside(cell!.Value, screen);
        else if (wasWide) InColumn();
    }

    private void Beside(float cell, Vector2 screen)
    {
        // The camera shows the canvas height (1000 units once the window is this wide) in cells.
        if (camera != null) camera.orthographicSize = CanvasUnits(screen).Y / 2 / cell;
        var half = 7.5f * cell;
        foreach (var (hue, panel, _) in panels)
        {
            var left = hue.ID is 1 or 4;
            var top = hue.ID is 1 or 2;
            panel.anchoredPosition = new Vector2(left ? -half - Gap - panelSize.X : half + Gap, top ? -half : half - panelSize.Y);
        }
        if (pauseButton != null) pauseButton.anchoredPosition = new Vector2(-half - Gap - panelSize.X / 2, 0);
    }

    private void InColumn()
    {
        // The screen fit has already set the camera for the column on this size change.
        foreach (var (_, panel, corner) in panels) panel.anchoredPosition = corner;
        if (pauseButton != null) pauseButton.anchoredPosition = pauseInColumn;
    }
}
