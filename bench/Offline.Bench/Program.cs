using DiceRace.Engine;
using System.Diagnostics;
using System.Globalization;
using DiceRace.App;
using DiceRace.Engine.Platform;
using DiceRace.Offline.Turns;
using Match.Bench;

// The 4-player board played by autoplay to game over on the virtual clock (eight games of fixed
// seeds), against a baseline of the offline start scene (UI only) in the same run. Each is warmed up for WarmUp of wall time
// first (the board by whole games of other seeds), past tiered compilation's delay; the baseline
// then runs at least BaselineSeconds so its figure is stable. CPU is the stepping thread's own, so
// background compilation and the other threads of the machine do not count. Three runs, each ratio
// printed, then their spread.
var seed = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 7;
var warmUp = TimeSpan.FromSeconds(1.5);
const double BaselineSeconds = 3;
const int Runs = 3, Games = 8;
var folder = Path.Combine(Path.GetTempPath(), "dicerace-bench-" + Guid.NewGuid().ToString("N"));

var ratios = new List<double>();
for (var run = 1; run <= Runs; run++)
{
    var board = Measure("SkenaLojes4Players", autoplay: true, minFrames: 0, minSeconds: 0);
    var baseline = Measure("OfflineStart", autoplay: false, minFrames: board.frames, minSeconds: BaselineSeconds);
    Print($"board #{run}", board);
    Print($"start #{run}", baseline);
    var ratio = board.cpuPerFrame / baseline.cpuPerFrame;
    ratios.Add(ratio);
    Console.WriteLine(FormattableString.Invariant(
        $"ratio board/start #{run}: cpu {ratio:0.0}x, bytes/frame {board.bytesPerFrame:0.0} vs {baseline.bytesPerFrame:0.0}"));
}
Console.WriteLine(FormattableString.Invariant(
    $"ratio board/start: {ratios.Order().ElementAt(Runs / 2):0.0}x median of {Runs} runs (spread {ratios.Min():0.0}-{ratios.Max():0.0}x); goal <= 10x"));
// Outside the timed runs: the same games once more, the board's state hashed every third frame, so
// two trees (or two changes) can be shown to play the same games frame for frame.
var prints = new List<string>();
for (var game = 0; game < Games; game++) prints.Add(Fingerprint(seed + game));
Console.WriteLine($"fingerprint of the {Games} games (state every 3rd frame): {string.Join(" ", prints)}");
Directory.Delete(folder, true);

string Fingerprint(int gameSeed)
{
    var (engine, run) = Start("SkenaLojes4Players", autoplay: true, gameSeed);
    var hash = new Fnv();
    long frames = 0;
    while (!GameOver(engine) && frames < 2_000_000)
    {
        run.Frame();
        if (++frames % 3 == 0)
            using (engine.Enter()) BoardState.Add(ref hash);
    }
    engine.Dispose();
    return FormattableString.Invariant($"{frames}:{hash.Hex}");
}

(long frames, double seconds, double cpuPerFrame, double bytesPerFrame, string outcome) Measure(string scene, bool autoplay, long minFrames, double minSeconds)
{
    if (autoplay)
    {
        // Whole games of other seeds until the warm-up time is spent.
        var clock = Stopwatch.StartNew();
        var other = seed + 1000;
        do PlayToEnd(Start(scene, autoplay, other++));
        while (clock.Elapsed < warmUp);
    }
    long n = 0, bytes = 0;
    double cpu = 0;
    var wall = Stopwatch.StartNew();
    var outcome = "-";
    // The board: Games whole games of fixed seeds (one lasts a fraction of a second); the start
    // screen: until it has run as many frames and at least minSeconds.
    for (var game = 0; autoplay ? game < Games : game == 0; game++)
    {
        var (engine, run) = Start(scene, autoplay, seed + game);
        if (!autoplay)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < warmUp) run.Frames(1000);
        }
        else run.Frames(60);
        var cpu0 = ThreadCpu.Nanoseconds();
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var started = Stopwatch.StartNew();
        long frames = 0;
        while (autoplay ? !GameOver(engine) && frames < 2_000_000 : frames < minFrames || started.Elapsed.TotalSeconds < minSeconds)
        {
            run.Frame();
            frames++;
        }
        cpu += (ThreadCpu.Nanoseconds() - cpu0) / 1e6;
        bytes += GC.GetAllocatedBytesForCurrentThread() - bytes0;
        n += frames;
        if (game == 0)
            using (engine.Enter())
                outcome = GameManager.gm is { } gm ? $"first game: gameOver={gm.IsGameOver} finished={string.Join(",", gm.whoFinished.Select(h => h.name))} game-seconds={engine.Time.Time:0}" : "-";
        engine.Dispose();
    }
    return (n, wall.Elapsed.TotalSeconds, cpu / n, (double)bytes / n, outcome);
}

(GameEngine engine, HeadlessRunner run) Start(string scene, bool autoplay, int gameSeed)
{
    var platform = new HeadlessPlatform();
    var engine = GameApp.CreateEngine(platform, new RunOptions { Seed = gameSeed, Autoplay = autoplay, Headless = true },
        DiceRace.Engine.Storage.UserPaths.InFolder(folder), logToConsole: false);
    var run = new HeadlessRunner(engine, platform);
    engine.Scenes.LoadNow(engine.Scenes.Resolve(scene)!);
    return (engine, run);
}

static void PlayToEnd((GameEngine engine, HeadlessRunner run) game)
{
    for (var n = 0; !GameOver(game.engine) && n < 2_000_000; n++) game.run.Frame();
    game.engine.Dispose();
}

static bool GameOver(GameEngine engine)
{
    using (engine.Enter()) return GameManager.gm is { IsGameOver: true };
}

static void Print(string what, (long frames, double seconds, double cpuPerFrame, double bytesPerFrame, string outcome) m) =>
    Console.WriteLine(FormattableString.Invariant(
        $"{what,-9} frames={m.frames} wall={m.seconds:0.0}s cpu/frame={m.cpuPerFrame * 1000:0.00}us bytes/frame={m.bytesPerFrame:0.0} {m.outcome}"));
