using DiceRace.Engine;
using DiceRace.Engine.Graphics;

namespace DiceRace.Offline.Turns;

/// Widens the camera on screens narrower than the layout, so the board's full width stays visible.
public sealed class ScreenSize : Behaviour
{
    public float targetAspect;
    public Camera? camera;
    private float baseSize;
    private System.Numerics.Vector2 fittedFor;

    protected override void OnCreate()
    {
        if (camera == null) return;
        baseSize = camera.orthographicSize;
        Fit();
    }

    // A phone screen keeps its size; a desktop window can be resized, so fit again when it is.
    protected override void OnUpdate()
    {
        if (Engine.Platform.ScreenSize != fittedFor) Fit();
    }

    private void Fit()
    {
        fittedFor = Engine.Platform.ScreenSize;
        if (camera == null || targetAspect <= 0 || fittedFor.Y <= 0) return;
        var r = fittedFor.X / fittedFor.Y / targetAspect;
        camera.orthographicSize = r < 1 ? baseSize / r : baseSize;
    }
}
