using System.Diagnostics;
using System.Globalization;
using DiceRace.App;
using DiceRace.Engine.Desktop;
using Raylib_cs;

// Each screen runs in a process of its own (a fresh window and GL context), warms up, then counts
// its own CPU time and frames over the measured seconds and prints one line the driver reads.
var inv = CultureInfo.InvariantCulture;
if (args is ["--child", var kind, var secondsText])
{
    var seconds = double.Parse(secondsText, inv);
    var (cpu, frames, wall) = kind == "bare" ? Bare(seconds) : Game(kind, seconds);
    Console.WriteLine(string.Create(inv, $"result cpu={cpu:0.000} frames={frames} wall={wall:0.000}"));
    return 0;
}
if (args is ["--child-fonts"]) return Fonts();

var measured = args.Length > 0 ? double.Parse(args[0], inv) : 20;
var screens = new (string label, string what)[]
{
    ("bare loop", "bare"), ("menu", "Menu"), ("start screen", "OfflineStart"),
    ("4-player board, idle", "SkenaLojes4Players"), ("4-player board, autoplay", "SkenaLojes4Players+autoplay"),
};
var self = Environment.ProcessPath!;
var dll = typeof(Marker).Assembly.Location;
Console.WriteLine(string.Create(inv, $"{measured:0} s per screen, 600x1000 window, after a 4 s warm-up"));
Console.WriteLine($"{"screen",-26} {"cores",6} {"fps",6} {"x bare",7}");
double? bare = null;
foreach (var (label, what) in screens)
{
    var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true };
    if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(dll);
    foreach (var a in new[] { "--child", what, measured.ToString(inv) }) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    _ = p.StandardError.ReadToEndAsync();
    var output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("result ", StringComparison.Ordinal));
    if (line == null) { Console.WriteLine($"{label,-26} failed (exit {p.ExitCode})"); continue; }
    var kv = line[7..].Split(' ').Select(x => x.Split('=')).ToDictionary(x => x[0], x => double.Parse(x[1], inv));
    var cores = kv["cpu"] / kv["wall"];
    bare ??= cores;
    Console.WriteLine(string.Create(inv, $"{label,-26} {cores,6:0.00} {kv["frames"] / kv["wall"],6:0.0} {cores / bare.Value,6:0.00}x"));
}
{
    // Letters first seen in a text load the fonts' atlases again, once per batch.
    var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true };
    if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(dll);
    psi.ArgumentList.Add("--child-fonts");
    using var p = Process.Start(psi)!;
    _ = p.StandardError.ReadToEndAsync();
    foreach (var line in p.StandardOutput.ReadToEnd().Split('\n').Where(l => l.StartsWith("fonts ", StringComparison.Ordinal)))
        Console.WriteLine(line[6..]);
    p.WaitForExit();
}
return 0;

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
    int[] blocks = [0x180, 0x200, 0x250, 0x370, 0x400, 0x480, 0x1E00, 0x1E80];
    var batches = new List<double>();
    foreach (var b in blocks)
    {
        var letter = char.ConvertFromUtf32(b + 0x30);
        timer.Restart();
        window.MeasureText("Welcome, " + letter + "!", 24, false);
        batches.Add(timer.Elapsed.TotalMilliseconds);
    }
    Console.WriteLine(string.Create(inv, $"fonts measuring a known text: {knownMs * 1000:0.0} us"));
    Console.WriteLine(string.Create(inv, $"fonts measuring with a new letter block (one face, 2 atlas sizes): median {batches.Order().ElementAt(batches.Count / 2):0.0} ms, max {batches.Max():0.0} ms over {batches.Count} blocks"));
    return 0;
}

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
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
    Raylib.InitWindow(600, 1000, "bare");
    Raylib.SetTargetFPS(60);
    var img = Raylib.GenImageGradientLinear(600, 1000, 45, Raylib_cs.Color.DarkBlue, Raylib_cs.Color.Gold);
    var tex = Raylib.LoadTextureFromImage(img);
    Raylib.UnloadImage(img);
    var result = Measure(seconds, () =>
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.DrawTexture(tex, 0, 0, Raylib_cs.Color.White);
        Raylib.EndDrawing();
    });
    Raylib.UnloadTexture(tex);
    Raylib.CloseWindow();
    return result;
}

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
    engine.Dispose();
    try { Directory.Delete(folder, true); } catch (IOException) { }
    return result;
}

internal sealed class Marker;
