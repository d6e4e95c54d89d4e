using DiceRace.Engine;
using DiceRace.Engine.Platform;
using DiceRace.Engine.Desktop;
using DiceRace.Scenes;

namespace DiceRace.App;

/// Starts the engine on a window or headless, opens the first scene and runs the frame loop.
public sealed class GameApp
{
    private readonly RunOptions options;
    public GameApp(RunOptions options) => this.options = options;

    /// Builds an engine with the game's scenes registered (tests use this with a headless platform).
    public static GameEngine CreateEngine(IPlatform platform, RunOptions options, Engine.Storage.UserPaths? paths = null, bool logToConsole = true)
    {
        var engine = new GameEngine(new EngineOptions
        {
            Platform = platform,
            Profile = options.Profile,
            Paths = paths,
            Seed = options.Seed,
            LogToConsole = logToConsole,
        });
        engine.Time.TimeScale = options.TimeScale;
        engine.Services.Set(options);
        engine.Services.Set(new RunSummary());
        SceneCatalog.Register(engine);
        engine.Audio.MasterVolume = UI.VolumeControl.Level(engine.Settings);
        return engine;
    }

    public int Run()
    {
        if (options.Headless) return RunHeadless();
        // Fontconfig is asked on a worker while the window opens.
        using var window = new RaylibPlatform("DiceRace", 600, 1000, Task.Run(() =>
        {
            var (font, bold) = Art.FontLocator.Find();
            return (font, bold, Art.FontLocator.FindWide());
        }));
        using var signals = new StopSignals();
        var engine = CreateEngine(window, options);
        var server = ServeWhenNeeded(engine);
        if (!Open(engine)) return 1;
        var shotAt = options.Screenshot != null ? options.ScreenshotAfter ?? 1.0 : double.NaN;
        while (!window.ShouldClose && !signals.Requested)
        {
            engine.Step(window.FrameSeconds);
            // A match asks before it is given up; elsewhere the window closes at once.
            if (engine.Input.CloseRequested && !engine.Input.CloseHeld) break;
            // A run that ends early (autoplay at game over) still leaves its screenshot: the last frame.
            var ending = engine.QuitRequested || (options.Seconds is { } s && engine.Time.Time >= s);
            if (options.Screenshot != null && (engine.Time.Time >= shotAt || ending))
            {
                var ok = window.SaveScreenshot(options.Screenshot);
                Console.WriteLine(ok ? $"screenshot: {options.Screenshot}" : $"screenshot failed: {options.Screenshot}");
                Finish(engine, server);
                return ok ? 0 : 1;
            }
            if (ending) break;
        }
        Finish(engine, server);
        return 0;
    }

    private int RunHeadless()
    {
        var platform = new HeadlessPlatform();
        using var signals = new StopSignals();
        var engine = CreateEngine(platform, options);
        var server = ServeWhenNeeded(engine);
        var runner = new HeadlessRunner(engine, platform);
        if (!Open(engine)) return 1;
        // Without --seconds a headless run would never end; an hour of game time is the default.
        var limit = options.Seconds ?? 3600;
        while (engine.Time.Time < limit - 1e-6 && !engine.QuitRequested && !signals.Requested) runner.Frame();
        Finish(engine, server);
        return 0;
    }

    private bool Open(GameEngine engine)
    {
        var entry = engine.Scenes.Resolve(options.Scene ?? "0");
        if (entry == null)
        {
            Console.Error.WriteLine($"There is no scene '{options.Scene}'. Scenes: {string.Join(", ", engine.Scenes.Registered.Select(e => $"{e.Index} {e.Name}"))}");
            return false;
        }
        engine.Scenes.LoadNow(entry);
        return true;
    }

    /// The wallet client asks this to start the embedded server on its first request, if needed.
    private static EmbeddedServer ServeWhenNeeded(GameEngine engine)
    {
        var server = EmbeddedServer.ForGame(engine.Log);
        engine.Services.Set<Wallet.IEmbeddedServer>(server);
        return server;
    }

    private void Finish(GameEngine engine, EmbeddedServer server)
    {
        LeaveRoomOnExit(engine, TimeSpan.FromSeconds(2));
        if (options.Seconds != null || options.Headless) Console.WriteLine(engine.Services.Get<RunSummary>().Line(engine));
        server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        engine.Dispose();
    }

    /// Closing the game during a match leaves the room, so the others see this player leave
    /// rather than wait for the dropped connection; the leave is given a moment to go out.
    public static void LeaveRoomOnExit(GameEngine engine, TimeSpan wait)
    {
        if (!engine.Rooms.InRoom) return;
        using (engine.Enter()) engine.Rooms.LeaveRoom();
        var deadline = DateTime.UtcNow + wait;
        while (engine.Rooms.SendsPending > 0 && DateTime.UtcNow < deadline) Thread.Sleep(5);
    }
}
