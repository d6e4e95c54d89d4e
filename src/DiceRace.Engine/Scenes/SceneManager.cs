using System.Globalization;
namespace DiceRace.Engine.Scenes;

/// Scenes registered by name and build index, each built by code. Loads take effect at the end of
/// the frame in which they were asked for.
public sealed class SceneManager
{
    private readonly GameEngine engine;
    private readonly List<SceneEntry> entries = new();
    private SceneEntry? pending;

    internal SceneManager(GameEngine engine) => this.engine = engine;

    public string ActiveName { get; private set; } = "";
    public int ActiveIndex { get; private set; } = -1;
    /// The scene asked for this frame, loaded at its end; null when none.
    public string? PendingName => pending?.Name;
    /// A load is asked for, or the loaded scene's objects have not started yet.
    public bool IsSettling => pending != null || !started;
    /// Counts loads, so per-scene numbering (network views) can start again.
    internal int Generation { get; private set; }
    private bool started = true;

    public void Register(int buildIndex, string name, Action<GameEngine> build)
    {
        if (entries.Exists(e => e.Index == buildIndex || e.Name == name))
            throw new InvalidOperationException($"Scene {buildIndex} '{name}' is registered twice.");
        entries.Add(new SceneEntry(buildIndex, name, build));
    }

    public IReadOnlyList<SceneEntry> Registered => entries;

    public SceneEntry? Resolve(string nameOrIndex) =>
        int.TryParse(nameOrIndex, out var i) ? entries.Find(e => e.Index == i) : entries.Find(e => e.Name == nameOrIndex);

    public void Load(string name) => Request(entries.Find(e => e.Name == name), name);
    public void Load(int buildIndex) => Request(entries.Find(e => e.Index == buildIndex), buildIndex.ToString(CultureInfo.InvariantCulture));

    private void Request(SceneEntry? entry, string asked)
    {
        if (entry == null)
        {
            engine.Log.Error($"There is no scene '{asked}'.");
            return;
        }
        pending = entry;
    }

    /// The frame's pending starts have run: the scene's objects are up.
    internal void MarkStarted() => started = true;

    internal void ApplyPendingLoad()
    {
        if (pending == null) return;
        var entry = pending;
        pending = null;
        LoadNow(entry);
    }

    /// Replaces the scene at once; used for the first scene and at the end of a frame.
    public void LoadNow(SceneEntry entry)
    {
        using var _ = engine.Enter();
        var world = engine.World;
        foreach (var go in world.objects.ToArray())
            if (!go.destroyed && go.transform.parent == null && !go.persistent) world.DestroyNow(go);
        world.ApplyDestroys();
        ActiveName = entry.Name;
        ActiveIndex = entry.Index;
        Generation++;
        started = false;
        world.BeginDeferCreates();
        try { entry.Build(engine); }
        catch (Exception e) { engine.Log.Error($"Building scene '{entry.Name}' failed: {e}"); }
        finally { world.EndDeferCreates(); }
        engine.Log.Info($"Scene '{entry.Name}' loaded.");
    }
}

public sealed record SceneEntry(int Index, string Name, Action<GameEngine> Build);
