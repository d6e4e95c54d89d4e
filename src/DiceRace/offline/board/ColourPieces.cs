using DiceRace.Engine;
namespace DiceRace.Offline.Board;

/// A blue piece.
public sealed class BluePlayerPieces : PlayerPieces1
{
    /// Cleared at start and set by nothing; kept for the blue controller's bookkeeping.
    public bool called;
    public override Hue Colour => Hue.Blue;

    protected override void OnStart()
    {
        base.OnStart();
        called = false;
    }

    /// For a scene control: treats the piece as standing on the blue start cell and taps it.
    public void neseSkaSec()
    {
        Engine.Log.Info(Texts.Of(null, stackalloc char[128], $"{name}: tapped as standing on the start cell"));
        if (pathsParents is { bluePathPoints.Length: > 0 } p) pozicioni = p.bluePathPoints[0];
        Tap();
    }
}

/// A red piece.
public sealed class RedPlayerPieces : PlayerPieces1
{
    public override Hue Colour => Hue.Red;
}

/// A green piece.
public sealed class GreenPlayerPieces : PlayerPieces1
{
    public override Hue Colour => Hue.Green;
}

/// A yellow piece.
public sealed class YellowPlayerPieces : PlayerPieces1
{
    public override Hue Colour => Hue.Yellow;
}
