using DiceRace.Engine;
using DiceRace.Engine.Platform;

namespace DiceRace.Engine.Tests;

/// A headless engine in a temporary folder, with a scene built by the test.
public sealed class TestEngine : IDisposable
{
    public readonly string Folder = Directory.CreateTempSubdirectory("dicerace-engine-").FullName;
    public readonly HeadlessRunner Runner;
    public GameEngine Engine => Runner.Engine;

    public TestEngine(int seed = 1)
    {
        Runner = HeadlessRunner.Create(Folder, seed);
    }

    /// Registers scenes by name (build indices in order) and loads the first.
    public TestEngine WithScenes(params (string name, Action build)[] scenes)
    {
        for (var i = 0; i < scenes.Length; i++)
        {
            var build = scenes[i].build;
            Engine.Scenes.Register(i, scenes[i].name, _ => build());
        }
        Engine.Scenes.LoadNow(Engine.Scenes.Registered[0]);
        return this;
    }

    /// A new engine with one scene holding one object with a T, after its first frame.
    public static (TestEngine t, T component) WithOne<T>() where T : Component, new()
    {
        var t = new TestEngine();
        T? component = null;
        t.WithScenes(("a", () => component = new GameObject("r").AddComponent<T>()));
        t.Runner.Frame();
        return (t, component!);
    }

    public T Make<T>(string name = "obj") where T : Component, new()
    {
        using (Engine.Enter()) return new GameObject(name).AddComponent<T>();
    }

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// Records what happens to it, in order, into a shared list.
public class Probe : Behaviour
{
    public List<string> Events = new();
    public string Label = "";

    protected override void OnCreate() => Events.Add($"{Label}.create");
    protected override void OnStart() => Events.Add($"{Label}.start");
    protected override void OnUpdate() => Events.Add($"{Label}.update@{Time.FrameCount}");
    protected override void OnDestroyed() => Events.Add($"{Label}.destroyed");
    protected override void OnTap() => Events.Add($"{Label}.tap");
    public void Ping() => Events.Add($"{Label}.ping@{Time.FrameCount}");
}
