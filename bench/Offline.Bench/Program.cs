using DiceRace.Engine;
using System.Diagnostics;
using System.Globalization;
using DiceRace.App;
using DiceRace.Engine.Platform;
using DiceRace.Offline.Turns;

// The 4-player board played by autoplay to game over on the virtual clock, against a baseline of
// the offline start scene (UI only) stepped for the same number of frames in the same run.
var seed = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 7;
var folder = Path.Combine(Path.GetTempPath(), "dicerace-bench-" + Guid.NewGuid().ToString("N"));

var board = Measure("SkenaLojes4Players", autoplay: true, frames: null);
var baseline = Measure("OfflineStart", autoplay: false, frames: board.frames);
Print("board", board);
Print("baseline", baseline);
Console.WriteLine(FormattableString.Invariant(
    $"ratio board/baseline: cpu {board.cpuPerFrame / baseline.cpuPerFrame:0.0}x, bytes {board.bytesPerFrame / Math.Max(1, baseline.bytesPerFrame):0.0}x"));
Directory.Delete(folder, true);

(long frames, double seconds, double fps, double cpuPerFrame, double bytesPerFrame, string outcome) Measure(string scene, bool autoplay, long? frames)
{
    var platform = new HeadlessPlatform();
    var engine = GameApp.CreateEngine(platform, new RunOptions { Seed = seed, Autoplay = autoplay, Headless = true },
        DiceRace.Engine.Storage.UserPaths.InFolder(folder), logToConsole: false);
    var run = new HeadlessRunner(engine, platform);
    engine.Scenes.LoadNow(engine.Scenes.Resolve(scene)!);
    run.Frames(600); // warm up: JIT, first layouts, caches
    var proc = Process.GetCurrentProcess();
    var cpu0 = proc.TotalProcessorTime;
    var bytes0 = GC.GetAllocatedBytesForCurrentThread();
    var wall = Stopwatch.StartNew();
    long n = 0;
    while (frames is { } f ? n < f : !GameOver(engine) && n < 2_000_000)
    {
        run.Frame();
        n++;
    }
    wall.Stop();
    proc.Refresh();
    var cpu = (proc.TotalProcessorTime - cpu0).TotalMilliseconds;
    var bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
    string outcome;
    using (engine.Enter())
        outcome = GameManager.gm is { } gm ? $"gameOver={gm.IsGameOver} finished={string.Join(",", gm.whoFinished.Select(h => h.name))} game-seconds={engine.Time.Time:0}" : "-";
    return (n, wall.Elapsed.TotalSeconds, n / wall.Elapsed.TotalSeconds, cpu / n, (double)bytes / n, outcome);
}

static bool GameOver(GameEngine engine)
{
    using (engine.Enter()) return GameManager.gm is { IsGameOver: true };
}

static void Print(string what, (long frames, double seconds, double fps, double cpuPerFrame, double bytesPerFrame, string outcome) m) =>
    Console.WriteLine(FormattableString.Invariant(
        $"{what,-9} frames={m.frames} wall={m.seconds:0.0}s fps={m.fps:0} cpu/frame={m.cpuPerFrame * 1000:0.0}us bytes/frame={m.bytesPerFrame:0} {m.outcome}"));
