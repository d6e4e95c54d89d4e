namespace DiceRace.Scenes;

/// The online match.
public static class GameScene
{
    public static void Build(Engine.Engine engine) =>
        PlaceholderScene.Build("Online match", "Online matches are on their way.", ("Back to menu", SceneCatalog.Menu));
}
