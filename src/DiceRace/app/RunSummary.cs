/*
 * Builds one line of key=value pairs: scene, time and error count from the engine, then the pairs
 * of each callback in the order Add received them.
 */
using System.Globalization;
using DiceRace.Engine;

namespace DiceRace.App;

/// The one line a run started with --seconds prints when it ends. Subsystems add their own pairs.
public sealed class RunSummary
{
    private readonly List<Func<GameEngine, IEnumerable<(string key, string value)>>> parts = new();

    public void Add(Func<GameEngine, IEnumerable<(string key, string value)>> part) => parts.Add(part);

    public string Line(GameEngine engine)
    {
        var sb = new System.Text.StringBuilder("summary:");
        sb.Append(" scene=").Append(engine.Scenes.ActiveName);
        sb.Append(" time=").Append(engine.Time.Time.ToString("0.00", CultureInfo.InvariantCulture));
        sb.Append(" errors=").Append(engine.Log.ErrorCount);
        // A callback may be a lazy iterator whose body runs only while this loop reads it, so the
        // loop has to stay inside the Enter scope.
        using (engine.Enter())
            foreach (var part in parts)
                foreach (var (k, v) in part(engine))
                    sb.Append(' ').Append(k).Append('=').Append(v);
        return sb.ToString();
    }
}
