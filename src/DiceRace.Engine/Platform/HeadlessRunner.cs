using System.Diagnostics;
using System.Numerics;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.UI;

namespace DiceRace.Engine.Platform;

/// An engine on the virtual clock: each frame advances time by a fixed step. Tests and headless
/// runs drive it by frames or seconds and tap things as a player would.
public sealed class HeadlessRunner
{
    public GameEngine Engine { get; }
    public HeadlessPlatform Platform { get; }
    public double Step { get; }

    public HeadlessRunner(GameEngine engine, HeadlessPlatform platform, double step = 1.0 / 60)
    {
        Engine = engine;
        Platform = platform;
        Step = step;
    }

    public static HeadlessRunner Create(string folder, int? seed = null, double step = 1.0 / 60, string profile = "test")
    {
        var platform = new HeadlessPlatform();
        var engine = new GameEngine(new EngineOptions
        {
            Platform = platform,
            Profile = profile,
            Paths = Storage.UserPaths.InFolder(folder),
            Seed = seed,
            LogToConsole = false,
        });
        return new HeadlessRunner(engine, platform, step);
    }

    public void Frame()
    {
        Platform.AdvanceClock(Step);
        Engine.Step(Step);
    }

    // When the next paced frame is due, in Stopwatch ticks; 0 before the first.
    private long pacedDue;

    /// One frame at the wall clock's pace: it starts a step of real time after the previous paced
    /// one, so game time runs at real time × the time scale. A run that fell behind (a busy
    /// machine) picks up from now rather than racing through the frames it missed.
    public void PacedFrame()
    {
        var now = Stopwatch.GetTimestamp();
        if (pacedDue == 0 || now - pacedDue > Stopwatch.Frequency / 4) pacedDue = now;
        while (now < pacedDue)
        {
            Thread.Sleep(TimeSpan.FromSeconds((double)(pacedDue - now) / Stopwatch.Frequency));
            now = Stopwatch.GetTimestamp();
        }
        Frame();
        pacedDue += (long)(Step * Stopwatch.Frequency);
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    /// Runs frames until this much game time has passed.
    public void Seconds(double seconds)
    {
        var end = Engine.Time.Time + seconds - 1e-9;
        while (Engine.Time.Time < end) Frame();
    }

    /// Runs frames until the condition holds or the game-time limit passes; says whether it held.
    public bool Until(Func<bool> condition, double maxSeconds = 60)
    {
        var end = Engine.Time.Time + maxSeconds;
        while (!condition())
        {
            if (Engine.Time.Time >= end) return false;
            Frame();
        }
        return true;
    }

    /// Taps a button where the player sees it, and runs the frame that handles it.
    public void Click(Button button)
    {
        using (Engine.Enter()) Engine.Ui.Layout(Platform.ScreenSize);
        var rt = button.gameObject.GetRequired<RectTransform>();
        Platform.TapAt(Engine.Ui.ScreenRect(rt).center);
        Frame();
    }

    /// Taps a world object's collider at its centre, and runs the frame that handles it.
    public void Tap(BoxCollider2D collider)
    {
        var cam = Camera.MainOf(Engine) ?? throw new InvalidOperationException("No camera to tap through.");
        var c = collider.bounds.center;
        Platform.TapAt(cam.WorldToScreen(new Vector3(c.X, c.Y, 0), Platform.ScreenSize));
        Frame();
    }

    /// Focuses a field by tapping it, then types into it.
    public void TypeInto(TextInput field, string text)
    {
        using (Engine.Enter()) Engine.Ui.Layout(Platform.ScreenSize);
        Platform.TapAt(Engine.Ui.ScreenRect(field.gameObject.GetRequired<RectTransform>()).center);
        Frame();
        Platform.Type(text);
        Frame();
    }

    /// Runs code that touches the engine's objects outside a frame.
    public T In<T>(Func<T> read)
    {
        using (Engine.Enter()) return read();
    }

    public void In(Action act)
    {
        using (Engine.Enter()) act();
    }

    public GameObject? Find(string name) => In(() => GameObject.Find(name));

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => In(() => GameObject.FindObjectOfType<T>(includeInactive));
}
