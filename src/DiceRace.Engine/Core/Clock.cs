namespace DiceRace.Engine;

/// Scaled and real frame time. Time values are those of the frame's start.
public sealed class Clock
{
    private readonly double maxFrame;
    public Clock(double maxFrameSeconds) => maxFrame = maxFrameSeconds;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// Scaled seconds since the engine started.
    public double Time { get; private set; }
    /// Real seconds since the engine started.
    public double RealTime { get; private set; }
    public int FrameCount { get; private set; }
    public float TimeScale { get; set; } = 1f;

    internal void Advance(double realSeconds)
    {
        if (realSeconds < 0) realSeconds = 0;
        // A long stall (window dragged, debugger) must not teleport the game forward.
        var capped = Math.Min(realSeconds, maxFrame);
        FrameCount++;
        UnscaledDeltaTime = (float)capped;
        DeltaTime = (float)(capped * TimeScale);
        RealTime += realSeconds;
        Time += capped * TimeScale;
    }
}
