/*
 * Measures what the game's window costs against a bare Raylib window, in up to three sections:
 * cold start, fonts and screens, in that order, with --only picking one. The same executable is
 * driver and child: the driver starts it again with a --child argument, and the child runs Bare,
 * Game, Fonts or BareFirstFrame. For screens and fonts the driver picks the child's output lines
 * by their prefix, "result " or "fonts ", so the printing and the parsing must change together;
 * for cold start it times the process from outside.
 */
using System.Diagnostics;
using System.Globalization;
using DiceRace.App;
using DiceRace.Engine.Desktop;
using Raylib_cs;

// Each screen runs in a process of its own (a fresh window and GL context), warms up, then counts
// its own CPU time and frames over the measured seconds and prints one line the driver reads.
var inv = CultureInfo.InvariantCulture;
// The child's side: kind is "bare" or a scene name with an optional "+autoplay". Numbers go out in
// the invariant culture because the driver parses them so.
if (args is ["--child", var kind, var secondsText])
{
    var seconds = double.Parse(secondsText, inv);
    var (cpu, frames, wall) = kind == "bare" ? Bare(seconds) : Game(kind, seconds);
    Console.WriteLine(string.Create(inv, $"result cpu={cpu:0.000} frames={frames} wall={wall:0.000}"));
    return 0;
}
if (args is ["--child-fonts"]) return Fonts();
if (args is ["--child-first"]) return BareFirstFrame();

var measured = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? double.Parse(args[0], inv) : 20;
var options = new BenchArgs(args);
var only = options.Find("--only");
var game = options.Find("--game");
var self = Environment.ProcessPath!;
// Under the dotnet host, ProcessPath is dotnet itself, and the child then needs this assembly's
// path as its first argument.
var dll = typeof(Marker).Assembly.Location;
if (only is null or "cold")
{
    if (game == null) Console.WriteLine("cold start: skipped (no --game: the published game's executable)");
    else ColdStart(game);
}
if (only is null or "fonts") FontsSection();
if (only is not (null or "screens")) return 0;
var screens = new (string label, string what)[]
{
    ("bare loop", "bare"), ("menu", "Menu"), ("start screen", "OfflineStart"),
    ("4-player board, idle", "SkenaLojes4Players"), ("4-player board, autoplay", "SkenaLojes4Players+autoplay"),
};
Console.WriteLine(string.Create(inv, $"{measured:0} s per screen, 600x1000 window, after a 4 s warm-up"));
Console.WriteLine($"{"screen",-26} {"cores",6} {"fps",6} {"x bare",7}");
double? bare = null;
// The bare loop is listed first because the first row to succeed sets the divisor of the last
// column. A screen that prints no result line is reported as failed, and the rest still run.
foreach (var (label, what) in screens)
{
    var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true };
    if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(dll);
    foreach (var a in new[] { "--child", what, measured.ToString(inv) }) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    // Drained in the background: a child that filled the error pipe would block while the driver
    // waits on its standard output.
    _ = p.StandardError.ReadToEndAsync();
    var output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("result ", StringComparison.Ordinal));
    if (line == null) { Console.WriteLine($"{label,-26} failed (exit {p.ExitCode})"); continue; }
    // Cuts off the seven characters of the prefix, leaving name=value pairs. With cpu=2.000
    // frames=1200 wall=20.000 the row shows 0.10 cores and 60.0 fps; against a bare loop at 0.05
    // cores that is 2.00x.
    var kv = line[7..].Split(' ').Select(x => x.Split('=')).ToDictionary(x => x[0], x => double.Parse(x[1], inv));
    var cores = kv["cpu"] / kv["wall"];
    bare ??= cores;
    Console.WriteLine(string.Create(inv, $"{label,-26} {cores,6:0.00} {kv["frames"] / kv["wall"],6:0.0} {cores / bare.Value,6:0.00}x"));
}
return 0;

void FontsSection()
{
    // Letters first seen in a text are loaded into the fonts' atlases, once per batch.
    var psi = Child("--child-fonts");
    using var p = Process.Start(psi)!;
    _ = p.StandardError.ReadToEndAsync();
    foreach (var line in p.StandardOutput.ReadToEnd().Split('\n').Where(l => l.StartsWith("fonts ", StringComparison.Ordinal)))
        Console.WriteLine(line[6..]);
    p.WaitForExit();
}

ProcessStartInfo Child(params string[] childArgs)
{
    var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true };
    if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(dll);
    foreach (var a in childArgs) psi.ArgumentList.Add(a);
    return psi;
}

// From starting the process to its exit after one frame: the game (published, its assemblies
// ReadyToRun) opening its menu, against a bare Raylib window drawing one frame, alternately.
void ColdStart(string gameExe)
{
    const int Runs = 15;
    var home = Directory.CreateTempSubdirectory("dicerace-cold-").FullName;
    var bareTimes = new List<double>();
    var gameTimes = new List<double>();
    try
    {
        // Sixteen rounds give fifteen results, as round 0 is thrown away. Bare and game take
        // turns, so a machine that slows down midway weighs on both.
        for (var run = 0; run <= Runs; run++)
        {
            var bare = Timed(Child("--child-first"), home);
            var gamePsi = new ProcessStartInfo(gameExe) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--scene", "Menu", "--seconds", "0", "--profile", "cold" }) gamePsi.ArgumentList.Add(a);
            var gameMs = Timed(gamePsi, home);
            if (run == 0) continue; // the first of each fills the file cache
            bareTimes.Add(bare);
            gameTimes.Add(gameMs);
        }
    }
    finally
    {
        try { Directory.Delete(home, true); } catch (IOException) { }
    }
    // Each ratio pairs the two times of one round, so the median ratio need not equal the ratio of
    // the two medians. Fifteen sorted values have their middle at index 7.
    var ratios = bareTimes.Zip(gameTimes, (b, g) => g / b).Order().ToList();
    double Median(List<double> xs) => xs.Order().ElementAt(xs.Count / 2);
    Console.WriteLine(string.Create(inv,
        $"cold start to the first frame and exit: bare Raylib {Median(bareTimes):0} ms, game menu {Median(gameTimes):0} ms (medians of {Runs})"));
    Console.WriteLine(string.Create(inv,
        $"cold start ratio game/bare: {ratios[ratios.Count / 2]:0.00}x (runs {ratios[0]:0.00}-{ratios[^1]:0.00}x); goal <= 1.5x"));
}

// Points the home and XDG folders into the caller's temporary one, so a program that follows them
// stays out of the user's own files. Both output pipes are drained and ignored, and a non-zero
// exit throws, so that a crash does not pass for a fast start.
static double Timed(ProcessStartInfo psi, string home)
{
    psi.Environment["HOME"] = home;
    psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
    psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
    var clock = Stopwatch.StartNew();
    using var p = Process.Start(psi)!;
    _ = p.StandardError.ReadToEndAsync();
    _ = p.StandardOutput.ReadToEndAsync();
    p.WaitForExit();
    var ms = clock.Elapsed.TotalMilliseconds;
    if (p.ExitCode != 0) throw new InvalidOperationException($"{psi.FileName} exited with {p.ExitCode}");
    return ms;
}

// One frame of the bare loop below, then out.
static int BareFirstFrame()
{
    var tex = OpenBare();
    BareFrame(tex);
    CloseBare(tex);
    return 0;
}

// The bare window: a plain Raylib window with one full-screen texture, the floor the game is measured against.
static Texture2D OpenBare()
{
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    // The flags must be set before InitWindow to shape the window, and the texture can be loaded
    // only once the window has its GL context.
    Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
    Raylib.InitWindow(600, 1000, "bare");
    Raylib.SetTargetFPS(60);
    var img = Raylib.GenImageGradientLinear(600, 1000, 45, Raylib_cs.Color.DarkBlue, Raylib_cs.Color.Gold);
    var tex = Raylib.LoadTextureFromImage(img);
    Raylib.UnloadImage(img);
    return tex;
}

static void BareFrame(Texture2D tex)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Raylib_cs.Color.Black);
    Raylib.DrawTexture(tex, 0, 0, Raylib_cs.Color.White);
    Raylib.EndDrawing();
}

static void CloseBare(Texture2D tex)
{
    // The texture goes first, while the GL context that holds it still exists.
    Raylib.UnloadTexture(tex);
    Raylib.CloseWindow();
}

// Measuring a text with letters of a block never seen against measuring one already known, in a real window.
static int Fonts()
{
    var inv = CultureInfo.InvariantCulture;
    var (font, bold) = DiceRace.Art.FontLocator.Find();
    using var window = new RaylibPlatform("DiceRace", 600, 1000, font, bold);
    const string known = "Welcome, Ada Lovelace!";
    window.MeasureText(known, 24, false);
    var timer = Stopwatch.StartNew();
    const int repeats = 2000;
    for (var i = 0; i < repeats; i++) window.MeasureText(known, 24, false);
    var knownMs = timer.Elapsed.TotalMilliseconds / repeats;
    // One letter from each of eight blocks of 128 not loaded at start: Latin B, IPA, Greek, Cyrillic, Vietnamese...
    // Each is measured (layout's first sight of it), then frames are drawn until the atlases with it
    // are in place: the longest of those calls is what the window stalls for. Thread CPU, so the
    // frame pacing's sleep does not count.
    int[] blocks = [0x180, 0x200, 0x250, 0x370, 0x400, 0x480, 0x1E00, 0x1E80];
    var list = new DiceRace.Engine.Graphics.DrawList();
    var ordinary = new List<double>();
    for (var i = 0; i < 30; i++)
    {
        var before = Match.Bench.ThreadCpu.Nanoseconds();
        window.Render(list);
        ordinary.Add((Match.Bench.ThreadCpu.Nanoseconds() - before) / 1e6);
    }
    var worst = new List<double>();
    var waits = new List<int>();
    foreach (var b in blocks)
    {
        // Takes the letter 0x30 into the block: 0x400 gives U+0430, the Cyrillic small a.
        var letter = char.ConvertFromUtf32(b + 0x30);
        // Read before measuring, as a change of this number is what ends the loop below; 600
        // frames is the limit if it does not change.
        var version = window.TextVersion;
        var cpu = Match.Bench.ThreadCpu.Nanoseconds();
        window.MeasureText("Welcome, " + letter + "!", 24, false);
        var longest = (Match.Bench.ThreadCpu.Nanoseconds() - cpu) / 1e6;
        var frames = 0;
        while (window.TextVersion == version && frames < 600)
        {
            cpu = Match.Bench.ThreadCpu.Nanoseconds();
            window.Render(list);
            longest = Math.Max(longest, (Match.Bench.ThreadCpu.Nanoseconds() - cpu) / 1e6);
            frames++;
        }
        worst.Add(longest);
        waits.Add(frames);
    }
    Console.WriteLine(string.Create(inv, $"fonts measuring a known text: {knownMs * 1000:0.0} us"));
    // With an even count, index Count / 2 of the sorted list is the upper of the two middle
    // values: the fifth of eight blocks, the sixteenth of thirty ordinary frames.
    Console.WriteLine(string.Create(inv, $"fonts a new letter block (one face, 2 atlas sizes): longest call on the frame median {worst.Order().ElementAt(worst.Count / 2):0.0} ms, max {worst.Max():0.0} ms over {worst.Count} blocks; in place after {waits.Order().ElementAt(waits.Count / 2)} frames (median); an ordinary frame {ordinary.Order().ElementAt(ordinary.Count / 2):0.0} ms; budget 16.7 ms"));
    return 0;
}

// Runs uncounted frames for four seconds, then counts frames and the CPU time of the whole
// process, its threads together, so the cores figure can pass 1. The last frame may end past the
// limit, which is why the time really spent is returned and not the seconds asked for.
static (double cpu, long frames, double wall) Measure(double seconds, Action frame)
{
    var warm = Stopwatch.StartNew();
    while (warm.Elapsed.TotalSeconds < 4) frame();
    var proc = Process.GetCurrentProcess();
    proc.Refresh();
    var cpu0 = proc.TotalProcessorTime;
    var clock = Stopwatch.StartNew();
    long frames = 0;
    while (clock.Elapsed.TotalSeconds < seconds) { frame(); frames++; }
    proc.Refresh();
    return ((proc.TotalProcessorTime - cpu0).TotalSeconds, frames, clock.Elapsed.TotalSeconds);
}

static (double, long, double) Bare(double seconds)
{
    var tex = OpenBare();
    var result = Measure(seconds, () => BareFrame(tex));
    CloseBare(tex);
    return result;
}

// Runs the real engine on the scene named before the plus sign, with a fixed seed and a throwaway
// user folder. "SkenaLojes4Players+autoplay" gives that scene with Autoplay on; "Menu" leaves it
// off.
static (double, long, double) Game(string what, double seconds)
{
    var parts = what.Split('+');
    var folder = Path.Combine(Path.GetTempPath(), "dicerace-window-bench-" + Guid.NewGuid().ToString("N"));
    var (font, bold) = DiceRace.Art.FontLocator.Find();
    using var window = new RaylibPlatform("DiceRace", 600, 1000, font, bold);
    var engine = GameApp.CreateEngine(window, new RunOptions { Seed = 7, Autoplay = parts.Contains("autoplay") },
        DiceRace.Engine.Storage.UserPaths.InFolder(folder), logToConsole: false);
    engine.Scenes.LoadNow(engine.Scenes.Resolve(parts[0])!);
    var result = Measure(seconds, () => engine.Step(window.FrameSeconds));
    // The engine is disposed before its folder is deleted and before the window, which closes on
    // return. A folder that can't be deleted is left behind, as the result is already in hand.
    engine.Dispose();
    try { Directory.Delete(folder, true); } catch (IOException) { }
    return result;
}

/// <summary>
/// Gives typeof a type through which to find this assembly's location.
/// </summary>
internal sealed class Marker;
