using System.Numerics;
using DiceRace.Engine;
using DiceRace.Engine.Graphics;

namespace DiceRace.Online;

/// Fits the camera so the board's width fills the screen's width. A window wider than the layout
/// keeps the layout's height instead, so the board stays between the controls above and below it.
public class CameraHandler : Behaviour
{
    public SpriteRenderer? board;
    public float layoutHalfHeight = 12.5f;
    private Vector2 fittedFor;

    protected override void OnStart() => Fit();

    protected override void OnUpdate()
    {
        if (Engine.Platform.ScreenSize != fittedFor) Fit();
    }

    /// The board's width in world units.
    public float BoardWidth => board?.bounds.size.X ?? 0;

    /// Shows at least <see cref="layoutHalfHeight"/> above and below the centre, and the whole board's width.
    public void Fit()
    {
        var cam = GetComponent<Camera>();
        fittedFor = Engine.Platform.ScreenSize;
        if (cam == null || board == null || fittedFor.X <= 0) return;
        cam.orthographicSize = MathF.Max(layoutHalfHeight, board.bounds.size.X * fittedFor.Y / fittedFor.X * 0.5f);
    }
}
