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

    /// Canvas units per board cell with the panels beside the board on this screen, or null when
    /// the column shows the board as large or larger.
    public float? SideCell(Vector2 screen)
    {
        if (screen.X <= 0 || screen.Y <= 0) return null;
        var scale = MathF.Min(screen.X / 600, screen.Y / 1000);
        var (w, h) = (screen.X / scale, screen.Y / scale);
        var board = MathF.Min(h - 2 * Margin, w - 2 * (panelSize.X + Gap + Margin));
        return board > 15 * columnCell * LeastGain ? board / 15 : null;
    }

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
        var canvasHeight = screen.Y / MathF.Min(screen.X / 600, screen.Y / 1000);
        if (camera != null) camera.orthographicSize = canvasHeight / 2 / cell;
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
