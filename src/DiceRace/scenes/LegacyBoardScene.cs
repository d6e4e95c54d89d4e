namespace DiceRace.Scenes;

/// The board of the older four-player room.
public static class LegacyBoardScene
{
    public static void Build(Engine.Engine engine) =>
        PlaceholderScene.Build("Four-player room", "This board is on its way.", ("Back to menu", SceneCatalog.Menu));
}
