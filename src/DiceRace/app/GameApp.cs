using DiceRace.Engine;
using DiceRace.Engine.Platform;
using DiceRace.Engine.Desktop;
using DiceRace.Scenes;

namespace DiceRace.App;

/// Starts the engine on a window or headless, opens the first scene and runs the frame loop.
public sealed class GameApp
{
    private readonly RunOptions options;
    private readonly SignInSecret? secret;

    public GameApp(RunOptions options, SignInSecret? secret = null)
    {
        this.options = options;
        this.secret = secret;
    }

    /// Builds an engine with the game's scenes registered (tests use this with a headless platform).
    public static GameEngine CreateEngine(IPlatform platform, RunOptions options, Engine.Storage.UserPaths? paths = null, bool logToConsole = true,
        SignInSecret? secret = null)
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
        var summary = new RunSummary();
        var run = new OnlineRun(options);
        summary.Add(_ => run.Pairs());
        engine.Services.Set(summary);
        engine.Services.Set(run);
        if (secret != null) engine.Services.Set(secret);
        SceneCatalog.Register(engine);
        engine.Audio.MasterVolume = UI.VolumeControl.Level(engine.Settings);
        return engine;
    }

    public int Run()
    {
        if (options.Headless) return RunHeadless();
        // Fontconfig is asked, and the configuration reader made ready, on workers while the window opens.
        _ = Account.ConfigFile.Warm(Account.ConfigFile.DefaultPath);
        using var window = new RaylibPlatform("DiceRace", 600, 1000, Task.Run(() =>
        {
            var (font, bold) = Art.FontLocator.Find();
            return (font, bold, Art.FontLocator.FindWide());
        }));
        using var signals = new StopSignals();
        var engine = CreateEngine(window, options, secret: secret);
        var server = ServeWhenNeeded(engine);
        if (!Open(engine)) return 1;
        var shotAt = options.Screenshot != null ? options.ScreenshotAfter ?? 1.0 : double.NaN;
        while (!window.ShouldClose && !signals.Requested)
        {
            engine.Step(window.FrameSeconds);
            // A match asks before it is given up; elsewhere the window closes at once.
            if (engine.Input.CloseRequested && !engine.Input.CloseHeld) break;
            // A run that ends early (autoplay at game over) still leaves its screenshot: the last frame.
            var ending = engine.QuitRequested || (options.Seconds is { } s && engine.Time.Time >= s) || RunIsOver(engine);
            if (options.Screenshot != null && (engine.Time.Time >= shotAt || ending))
            {
                var ok = window.SaveScreenshot(options.Screenshot);
                Console.WriteLine(ok ? $"screenshot: {options.Screenshot}" : $"screenshot failed: {options.Screenshot}");
                var code = Finish(engine, server);
                return ok ? code : 1;
            }
            if (ending) break;
        }
        return Finish(engine, server);
    }

    private int RunHeadless()
    {
        var platform = new HeadlessPlatform();
        using var signals = new StopSignals();
        var engine = CreateEngine(platform, options, secret: secret);
        var server = ServeWhenNeeded(engine);
        var runner = new HeadlessRunner(engine, platform);
        if (!Open(engine)) return 1;
        // Without --seconds a headless run would never end; an hour of game time is the default.
        var limit = options.Seconds ?? 3600;
        // Servers, other players and their timers run on the wall clock: online, game time follows it.
        var online = options.Match != null || options.SignIn != null;
        while (engine.Time.Time < limit - 1e-6 && !engine.QuitRequested && !signals.Requested && !RunIsOver(engine))
        {
            if (online || engine.Rooms.IsConnected) runner.PacedFrame();
            else runner.Frame();
        }
        return Finish(engine, server);
    }

    private static bool RunIsOver(GameEngine engine) => engine.Services.Get<OnlineRun>() is { Scripted: true, Over: true };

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

    /// The one embedded server of the run, for the game's address. It starts on the first wait for
    /// it (the first wallet request or rooms connection), so an offline run opens no port.
    private static EmbeddedServer ServeWhenNeeded(GameEngine engine)
    {
        var server = EmbeddedServer.ForGame(engine.Log, Account.WalletSettings.For(engine).ApiUrl);
        engine.Services.Set<Account.IEmbeddedServer>(server);
        return server;
    }

    /// Ends the run; its exit code is 1 when a scripted online run did not do what it was asked.
    private int Finish(GameEngine engine, EmbeddedServer server)
    {
        LeaveRoomOnExit(engine, TimeSpan.FromSeconds(2));
        if (options.Seconds != null || options.Headless) Console.WriteLine(engine.Services.Get<RunSummary>().Line(engine));
        var run = engine.Services.Get<OnlineRun>();
        var problem = run.Scripted ? run.Problem() : null;
        if (problem != null) Console.Error.WriteLine("error: " + problem);
#pragma warning disable RS0030 // The process is exiting from the frame thread: nothing awaits it.
        server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
#pragma warning restore RS0030
        engine.Dispose();
        return problem == null ? 0 : 1;
    }

    /// Closing the game during a match leaves the room, so the others see this player leave
    /// rather than wait for the dropped connection; the leave is given a moment to go out.
    public static void LeaveRoomOnExit(GameEngine engine, TimeSpan wait)
    {
        if (!engine.Rooms.InRoom) return;
        using (engine.Enter()) engine.Rooms.LeaveRoom();
        var started = engine.WallClock.GetTimestamp();
        while (engine.Rooms.SendsPending > 0 && engine.WallClock.GetElapsedTime(started) < wait) Thread.Sleep(5);
    }
}
