using DiceRace.Engine;

namespace DiceRace.Offline.Board;

/// The piece of an object as GetComponent finds it, kept until the scene's objects or components
/// change: the cells ask for the pieces standing on them many times in every frame.
internal sealed class PieceLookup
{
    private readonly GameEngine engine;
    private int version = -1;
    // Room for every piece of the board from the start.
    private readonly Dictionary<GameObject, PlayerPieces1?> found = new(32, ReferenceEqualityComparer.Instance);

    private PieceLookup(GameEngine engine) => this.engine = engine;

    // Found before it is made: the making captures the engine, which costs an object at every call.
    public static PieceLookup For(GameEngine engine) => engine.Services.Find<PieceLookup>() ?? Make(engine);

    private static PieceLookup Make(GameEngine engine) => engine.Services.GetOrAdd(() => new PieceLookup(engine));

    public PlayerPieces1? Of(GameObject go)
    {
        var now = GameObject.FindVersionOf(engine);
        if (now != version)
        {
            version = now;
            found.Clear();
        }
        if (!found.TryGetValue(go, out var piece)) found[go] = piece = go.GetComponent<PlayerPieces1>();
        return piece;
    }
}
