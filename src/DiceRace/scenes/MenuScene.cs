namespace DiceRace.Scenes;

/// The menu: sign-in, sign-up, home and online screens.
public static class MenuScene
{
    public static void Build(Engine.Engine engine) =>
        PlaceholderScene.Build("DiceRace", "Sign-in and online play are on their way.", ("Play offline", SceneCatalog.OfflineStart));
}
