using DiceRace.Engine;
using DiceRace.App;
using DiceRace.Offline.Turns;

namespace DiceRace.Scenes;

/// Adds the offline game's outcome to the headless summary line of a run that ends on a board.
public sealed class BoardSummary
{
    public static void Register(GameEngine engine)
    {
        if (engine.Services.Find<BoardSummary>() != null || engine.Services.Find<RunSummary>() is not { } summary) return;
        engine.Services.Set(new BoardSummary());
        summary.Add(Pairs);
    }

    private static IEnumerable<(string, string)> Pairs(GameEngine engine)
    {
        if (OfflineBoards.Rule(engine.Scenes.ActiveName) == null) yield break;
        var gm = GameManager.gm;
        yield return ("gameOver", gm is { IsGameOver: true } ? "true" : "false");
        yield return ("finished", gm == null ? "" : string.Join(",", gm.whoFinished.Select(h => h.name)));
    }
}
