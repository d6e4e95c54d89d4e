using DiceRace.Engine;
using DiceRace.Engine.UI;
using DiceRace.Offline.Board;

namespace DiceRace.Offline.Turns;

/// What a find by tag or name returns on the board, found again only once the scene's objects have
/// changed: the turn behaviours ask for the same buttons and screens many times in every frame.
internal sealed class SceneFinds
{
    private int version = -1;
    // Keyed by the very string asked with (the colours' constant names), as the engine's index is.
    // Sized for the board's names, so a first find late in a game does not grow them.
    private readonly Dictionary<string, Button?> buttonsByTag = new(16, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Button?> buttonsByName = new(16, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, GameObject?> objectsByName = new(32, ReferenceEqualityComparer.Instance);

    public static SceneFinds Of(GameEngine engine) => engine.Services.GetOrAdd(static () => new SceneFinds());

    public static SceneFinds Current(out GameEngine engine)
    {
        engine = GameEngine.Current;
        // The rules ask dozens of times a frame, always on the same engine: skip the service lookup.
        if (ReferenceEquals(engine, lastEngine)) return lastFinds!;
        lastFinds = Of(engine);
        lastEngine = engine;
        return lastFinds;
    }
    [ThreadStatic] private static GameEngine? lastEngine;
    [ThreadStatic] private static SceneFinds? lastFinds;

    // The roll buttons by colour ID, the finds asked most.
    private readonly Button?[] rolls = new Button?[Hue.All.Length + 1];
    private readonly bool[] rollFound = new bool[Hue.All.Length + 1];

    public Button? RollButton(GameEngine engine, Hue hue)
    {
        Check(engine);
        if (rollFound[hue.ID]) return rolls[hue.ID];
        rollFound[hue.ID] = true;
        return rolls[hue.ID] = ButtonWithTag(engine, hue.RollTag);
    }

    public Button? ButtonWithTag(GameEngine engine, string tag)
    {
        Check(engine);
        if (!buttonsByTag.TryGetValue(tag, out var found)) buttonsByTag[tag] = found = GameObject.FindWithTag(tag)?.GetComponent<Button>();
        return found;
    }

    public Button? ButtonNamed(GameEngine engine, string name)
    {
        Check(engine);
        if (!buttonsByName.TryGetValue(name, out var found)) buttonsByName[name] = found = ObjectNamed(engine, name)?.GetComponent<Button>();
        return found;
    }

    public GameObject? ObjectNamed(GameEngine engine, string name)
    {
        Check(engine);
        if (!objectsByName.TryGetValue(name, out var found)) objectsByName[name] = found = GameObject.Find(name);
        return found;
    }

    private void Check(GameEngine engine)
    {
        var now = GameObject.FindVersionOf(engine);
        if (now == version) return;
        version = now;
        buttonsByTag.Clear();
        buttonsByName.Clear();
        Array.Clear(rollFound);
        objectsByName.Clear();
    }
}
