using DiceRace.Engine.Audio;
using DiceRace.Engine.Diagnostics;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.Input;
using DiceRace.Engine.Platform;
using DiceRace.Engine.Routines;
using DiceRace.Engine.Scenes;
using DiceRace.Engine.Storage;
using DiceRace.Engine.UI;

namespace DiceRace.Engine;

/// One engine instance: clock, scenes, scheduler, input, stores and log. Nothing is process-wide:
/// the class-wide instances the game uses resolve through <see cref="Current"/>, the engine that is
/// running on this thread right now, so several engines can be stepped in turn in one process.
public sealed class GameEngine : IDisposable
{
    [ThreadStatic] private static GameEngine? current;

    public static GameEngine Current =>
        current ?? throw new InvalidOperationException("No engine is running on this thread; use engine.Enter() or engine.Step().");

    public static GameEngine? CurrentOrNull => current;

    public Clock Time { get; }
    public TimeProvider WallClock { get; }
    public Chance Random { get; }
    public DevLog Log { get; }
    public SettingsStore Settings { get; }
    public CredentialStore Credentials { get; }
    public InputState Input { get; } = new();
    public SceneManager Scenes { get; }
    public IPlatform Platform { get; }
    public AudioSystem Audio { get; }
    public UiSystem Ui { get; }
    public UserPaths Paths { get; }
    public string Profile { get; }
    public ServiceBag Services { get; } = new();
    /// The client of the rooms service (online rooms, remote calls).
    public Network.RoomsClient Rooms { get; }
    public bool QuitRequested { get; private set; }

    /// Ends the run after this frame (autoplay at game over, the window's close).
    public void Quit() => QuitRequested = true;

    internal readonly Scheduler Scheduler;
    internal readonly World World;
    internal readonly MethodCache Methods = new();
    private readonly MainThreadQueue mainThread = new();
    private readonly DrawList drawList = new();
    internal readonly Renderer Renderer = new();

    public GameEngine(EngineOptions options)
    {
        Profile = options.Profile;
        Platform = options.Platform;
        Paths = options.Paths ?? UserPaths.ForProfile(options.Profile);
        Log = new DevLog(this, options.LogToConsole, options.LogFile ? Paths.LogFile : null);
        Time = new Clock(options.MaxFrameSeconds);
        WallClock = options.WallClock;
        Random = new Chance(options.Seed);
        Settings = new SettingsStore(Paths.SettingsFile, Log, WallClock);
        Credentials = new CredentialStore(Paths.CredentialsFile, Log);
        Scheduler = new Scheduler(this);
        World = new World(this);
        Scenes = new SceneManager(this);
        Audio = new AudioSystem(Platform.Audio, Log);
        Ui = new UiSystem(this);
        Rooms = new Network.RoomsClient(this);
    }

    /// Closes the rooms connection, writes the settings not yet saved and closes the log file; the
    /// engine must not be stepped afterwards.
    public void Dispose()
    {
        Rooms.Dispose();
        Settings.Flush();
        Log.Dispose();
    }

    /// Makes this engine current for code run outside a frame (building objects in tests, set-up).
    public Scope Enter() => new(this);

    public readonly struct Scope : IDisposable
    {
        private readonly GameEngine? previous;
        internal Scope(GameEngine engine)
        {
            previous = current;
            current = engine;
        }
        public void Dispose() => current = previous;
    }

    /// Posts work from any thread; it runs on the engine's frame, in arrival order.
    public void Post(Action action) => mainThread.Post(action);

    /// Runs one frame in the contract's order. <paramref name="realSeconds"/> is the real time the
    /// previous frame took (the headless platform passes its fixed step).
    public void Step(double realSeconds)
    {
        using var _ = Enter();
        Time.Advance(realSeconds);
        Platform.PollInput(Input, Time.FrameCount);
        mainThread.Drain(Log);
        // Taps are hit-tested against a fresh layout; without pointer events last frame's will do.
        if (Input.PointerPressed || Input.PointerReleased) Ui.Layout(Platform.ScreenSize);
        Ui.DispatchPointer(Input);
        World.RunPendingStarts();
        // Room events held while a scene loaded reach its objects once they have started.
        Scenes.MarkStarted();
        Rooms.DeliverHeld();
        World.RunUpdates();
        Scheduler.ResumeTimed();
        Scheduler.RunDueCalls();
        World.AdvanceAnimators(Time.DeltaTime);
        Ui.Layout(Platform.ScreenSize);
        drawList.Clear();
        if (Platform.NeedsDrawing) Renderer.Collect(this, drawList);
        Platform.Render(drawList);
        Audio.Update();
        Scheduler.ResumeEndOfFrame();
        World.ApplyDestroys();
        Scenes.ApplyPendingLoad();
    }
}

public sealed class EngineOptions
{
    public required IPlatform Platform { get; init; }
    public string Profile { get; init; } = "default";
    public UserPaths? Paths { get; init; }
    public int? Seed { get; init; }
    public double MaxFrameSeconds { get; init; } = 0.1;
    public bool LogToConsole { get; init; } = true;
    public bool LogFile { get; init; } = true;
    /// The calendar and real elapsed time (dates, file stamps, exit waits); the frame clock is Time.
    public TimeProvider WallClock { get; init; } = TimeProvider.System;
}
