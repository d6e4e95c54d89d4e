namespace DiceRace.Scenes;

/// Every scene of the game with its build index. Scene code builds the objects of one scene.
public static class SceneCatalog
{
    public const string Menu = "Menu";
    public const string OfflineStart = "OfflineStart";
    public const string Board2 = "SkenaLojes2Players";
    public const string Board3 = "SkenaLojes3Players";
    public const string Board4 = "SkenaLojes4Players";
    public const string Game = "Game";
    public const string LegacyBoard = "SkenaLojes4Lojtar";

    public static void Register(Engine.Engine engine)
    {
        var s = engine.Scenes;
        s.Register(0, Menu, _ => PlaceholderScene.Build("DiceRace", "Sign-in and online play are on their way.", ("Play offline", OfflineStart)));
        s.Register(1, OfflineStart, _ => PlaceholderScene.Build("Offline game", "Choose the number of players.",
            ("2 players", Board2), ("3 players", Board3), ("4 players", Board4), ("Back to menu", Menu)));
        s.Register(2, Board2, _ => PlaceholderScene.Build("2 players", "The board is on its way.", ("Back to menu", Menu)));
        s.Register(3, Board3, _ => PlaceholderScene.Build("3 players", "The board is on its way.", ("Back to menu", Menu)));
        s.Register(4, Board4, _ => PlaceholderScene.Build("4 players", "The board is on its way.", ("Back to menu", Menu)));
        s.Register(5, Game, _ => PlaceholderScene.Build("Online match", "Online matches are on their way.", ("Back to menu", Menu)));
        s.Register(6, LegacyBoard, _ => PlaceholderScene.Build("Four-player room", "This board is on its way.", ("Back to menu", Menu)));
    }
}
