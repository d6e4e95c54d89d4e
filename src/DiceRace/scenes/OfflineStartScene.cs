namespace DiceRace.Scenes;

/// The offline start: the players' names and the choice of 2, 3 or 4 players.
public static class OfflineStartScene
{
    public static void Build(Engine.Engine engine) =>
        PlaceholderScene.Build("Offline game", "Choose the number of players.",
            ("2 players", SceneCatalog.Board2), ("3 players", SceneCatalog.Board3), ("4 players", SceneCatalog.Board4),
            ("Back to menu", SceneCatalog.Menu));
}
