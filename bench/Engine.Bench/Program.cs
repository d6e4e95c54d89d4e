using System.Collections;
using System.Diagnostics;
using System.Numerics;
using DiceRace.Engine;
using DiceRace.Engine.Platform;
using DiceRace.Engine.Routines;

// The cost of one engine frame for 200 behaviours and 50 running routines, next to a floor: the same
// updates and timed waits driven by a plain loop of direct calls. Medians of several rounds.
const int Objects = 200, Routines = 50, FramesPerRound = 20_000, Rounds = 9;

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
runner.Frames(1000); // warm-up: JIT, tiering, first starts

var engineTimes = new List<double>();
var engineBytes = new List<double>();
for (var r = 0; r < Rounds; r++)
{
    var (ns, bytes) = Measure(() => runner.Frame());
    engineTimes.Add(ns);
    engineBytes.Add(bytes);
}

var floor = new Floor(Objects, Routines);
for (var i = 0; i < 1000; i++) floor.Frame();
var floorTimes = new List<double>();
for (var r = 0; r < Rounds; r++) floorTimes.Add(Measure(floor.Frame).ns);

var engineNs = Median(engineTimes);
var floorNs = Median(floorTimes);
Console.WriteLine($"engine frame: {engineNs / 1000:0.000} us (median of {Rounds} rounds of {FramesPerRound} frames)");
Console.WriteLine($"floor frame:  {floorNs / 1000:0.000} us (direct calls)");
Console.WriteLine($"ratio:        {engineNs / floorNs:0.00}x");
Console.WriteLine($"allocated:    {Median(engineBytes):0.0} bytes per engine frame in steady state");
Console.WriteLine($"check:        {runner.Engine.Log.ErrorCount} errors, {runner.Engine.Time.FrameCount} frames");
try { Directory.Delete(folder, true); } catch (IOException) { }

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

    protected override void OnUpdate()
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

/// The same work without the engine: direct update calls and a hand-rolled timed wait.
sealed class Floor
{
    private readonly Vector3[] positions;
    private readonly Vector3[] velocities;
    private readonly IEnumerator[] routines;
    private readonly double[] resumeAt;
    private double time;
    public int Ticks;

    public Floor(int objects, int routineCount)
    {
        positions = new Vector3[objects];
        velocities = Enumerable.Repeat(new Vector3(0.1f, 0.05f, 0), objects).ToArray();
        routines = Enumerable.Range(0, routineCount).Select(_ => Tick()).ToArray();
        resumeAt = new double[routineCount];
    }

    public void Frame()
    {
        const float dt = 1f / 60;
        time += dt;
        for (var i = 0; i < positions.Length; i++)
        {
            positions[i] += velocities[i] * dt;
            if (positions[i].X > 10) velocities[i] = -velocities[i];
        }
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
