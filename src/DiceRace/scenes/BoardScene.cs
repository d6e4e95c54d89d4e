namespace DiceRace.Scenes;

/// The offline boards for 2, 3 and 4 players.
public static class BoardScene
{
    public static void Build(Engine.Engine engine, int players) =>
        PlaceholderScene.Build($"{players} players", "The board is on its way.", ("Back to menu", SceneCatalog.Menu));
}
