using System.Diagnostics;
using DiceRace.App;
using DiceRace.Engine.Platform;
using DiceRace.Engine.Storage;

namespace DiceRace.Testing;

/// The game as GameApp builds it (its scenes and services), on the headless platform and the
/// virtual clock, with its profile in the given folder and its log kept off the console.
public static class HeadlessGame
{
    public static HeadlessRunner Create(string folder, RunOptions? options = null)
    {
        var platform = new HeadlessPlatform();
        var engine = GameApp.CreateEngine(platform, options ?? new RunOptions(), UserPaths.InFolder(folder), logToConsole: false);
        return new HeadlessRunner(engine, platform);
    }

    /// Loads a scene by name or build index, now.
    public static void Load(this HeadlessRunner runner, string scene)
    {
        var engine = runner.Engine;
        using (engine.Enter()) engine.Scenes.LoadNow(engine.Scenes.Resolve(scene) ?? throw new ArgumentException($"There is no scene '{scene}'.", nameof(scene)));
    }

    /// Runs frames with a short real sleep between them until the condition holds, for replies that
    /// come from other threads in real time while the virtual clock would race ahead. False when
    /// it still does not hold after realSeconds.
    public static bool Pump(this HeadlessRunner runner, Func<bool> condition, double realSeconds = 10)
    {
        var started = Stopwatch.GetTimestamp();
        while (!runner.In(condition))
        {
            if (Stopwatch.GetElapsedTime(started).TotalSeconds > realSeconds) return false;
            runner.Frame();
            Thread.Sleep(1);
        }
        return true;
    }
}
