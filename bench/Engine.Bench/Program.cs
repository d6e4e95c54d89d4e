using System.Collections;
using System.Diagnostics;
using System.Numerics;
using DiceRace.Engine;
using DiceRace.Engine.Platform;
using DiceRace.Engine.Routines;

// The cost of one engine frame for 200 behaviours and 50 running routines, next to a floor: the same
// behaviours' update bodies and the same timed waits driven by a plain loop of direct calls, so the
// ratio is what the engine's loop adds. Both are warmed up for WarmUp seconds of wall time first, well
// past tiered compilation's delay and its tier-1 promotion, then timed in alternating rounds so a load
// change on the machine hits both alike; medians of the rounds, and the spread of the per-round ratios.
const int Objects = 200, Routines = 50, FramesPerRound = 20_000, Rounds = 9;
var warmUp = TimeSpan.FromSeconds(2);

var folder = Path.Combine(Path.GetTempPath(), "dicerace-bench-" + Guid.NewGuid().ToString("N"));
var runner = HeadlessRunner.Create(folder, seed: 1);
runner.Engine.Scenes.Register(0, "bench", _ =>
{
    for (var i = 0; i < Objects; i++)
    {
        var b = new GameObject($"o{i}").AddComponent<Mover>();
        if (i < Routines) b.StartsRoutine = true;
    }
});
runner.Engine.Scenes.LoadNow(runner.Engine.Scenes.Registered[0]);
Action engineFrame = () => runner.Frame();

// A second engine whose scene is built the same way but never stepped: the floor calls its
// behaviours directly.
var floorRunner = HeadlessRunner.Create(folder + "-floor", seed: 1);
floorRunner.Engine.Scenes.Register(0, "bench", _ =>
{
    for (var i = 0; i < Objects; i++) new GameObject($"o{i}").AddComponent<Mover>();
});
floorRunner.Engine.Scenes.LoadNow(floorRunner.Engine.Scenes.Registered[0]);
floorRunner.Frame();
Mover[] movers;
using (floorRunner.Engine.Enter()) movers = GameObject.FindObjectsOfType<Mover>();
var floor = new Floor(movers, Routines);
Action floorFrame = floor.Frame;
WarmUp(engineFrame);
WarmUp(floorFrame);

var engineTimes = new List<double>();
var engineBytes = new List<double>();
var floorTimes = new List<double>();
var ratios = new List<double>();
for (var r = 0; r < Rounds; r++)
{
    var (ns, bytes) = Measure(engineFrame);
    var floorRound = Measure(floorFrame).ns;
    engineTimes.Add(ns);
    engineBytes.Add(bytes);
    floorTimes.Add(floorRound);
    ratios.Add(ns / floorRound);
}

var engineNs = Median(engineTimes);
var floorNs = Median(floorTimes);
Console.WriteLine($"engine frame: {engineNs / 1000:0.000} us (median of {Rounds} rounds of {FramesPerRound} frames, after {warmUp.TotalSeconds:0} s warm-up each)");
Console.WriteLine($"floor frame:  {floorNs / 1000:0.000} us (direct calls)");
Console.WriteLine($"ratio:        {engineNs / floorNs:0.00}x (rounds {ratios.Min():0.00}-{ratios.Max():0.00}x)");
Console.WriteLine($"allocated:    {Median(engineBytes):0.0} bytes per engine frame in steady state");
Console.WriteLine($"check:        {runner.Engine.Log.ErrorCount} errors, {runner.Engine.Time.FrameCount} frames");
foreach (var f in new[] { folder, folder + "-floor" })
    try { Directory.Delete(f, true); } catch (IOException) { }

void WarmUp(Action frame)
{
    var clock = Stopwatch.StartNew();
    while (clock.Elapsed < warmUp)
        for (var i = 0; i < 1000; i++) frame();
}

(double ns, double bytes) Measure(Action frame)
{
    var before = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (var i = 0; i < FramesPerRound; i++) frame();
    sw.Stop();
    var after = GC.GetAllocatedBytesForCurrentThread();
    return (sw.Elapsed.TotalNanoseconds / FramesPerRound, (after - before) / (double)FramesPerRound);
}

static double Median(List<double> xs)
{
    var s = xs.OrderBy(x => x).ToArray();
    return s[s.Length / 2];
}

sealed class Mover : Behaviour
{
    public bool StartsRoutine;
    private readonly WaitForSeconds wait = new(0.25f);
    private Vector3 velocity = new(0.1f, 0.05f, 0);
    public int Ticks;

    protected override void OnStart()
    {
        if (StartsRoutine) StartRoutine(Tick());
    }

    protected override void OnUpdate() => Move();

    public void Move()
    {
        transform.localPosition += velocity * Time.DeltaTime;
        if (transform.localPosition.X > 10) velocity = -velocity;
    }

    private IEnumerator Tick()
    {
        while (true)
        {
            Ticks++;
            yield return wait;
        }
    }
}

/// The same work without the engine's loop: direct calls of the behaviours' update bodies and a
/// hand-rolled timed wait for the routines.
sealed class Floor
{
    private readonly Mover[] movers;
    private readonly IEnumerator[] routines;
    private readonly double[] resumeAt;
    private double time;
    public int Ticks;

    public Floor(Mover[] movers, int routineCount)
    {
        this.movers = movers;
        routines = Enumerable.Range(0, routineCount).Select(_ => Tick()).ToArray();
        resumeAt = new double[routineCount];
    }

    public void Frame()
    {
        time += 1.0 / 60;
        for (var i = 0; i < movers.Length; i++) movers[i].Move();
        for (var i = 0; i < routines.Length; i++)
        {
            if (time < resumeAt[i]) continue;
            routines[i].MoveNext();
            resumeAt[i] = time + ((WaitForSeconds)routines[i].Current!).Seconds;
        }
    }

    private IEnumerator Tick()
    {
        var wait = new WaitForSeconds(0.25f);
        while (true)
        {
            Ticks++;
            yield return wait;
        }
    }
}
