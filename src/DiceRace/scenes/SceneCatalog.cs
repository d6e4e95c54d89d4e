/*
 * Ties each scene's index and name to the method that builds it, handing the builders to the
 * engine as delegates and running none of them itself.
 */
using DiceRace.Engine;
namespace DiceRace.Scenes;

/// Every scene of the game with its build index. Each scene's objects are built by its own class.
public static class SceneCatalog
{
    /// <summary>
    /// MainMenu loads its scene through a constant of its own with this same text, so the two must
    /// change together.
    /// </summary>
    public const string Menu = "Menu";
    public const string OfflineStart = "OfflineStart";
    public const string Board2 = "SkenaLojes2Players";
    public const string Board3 = "SkenaLojes3Players";
    public const string Board4 = "SkenaLojes4Players";
    public const string Game = "Game";
    public const string LegacyBoard = "SkenaLojes4Lojtar";

    public static void Register(GameEngine engine)
    {
        var s = engine.Scenes;
        s.Register(0, Menu, MenuScene.Build);
        s.Register(1, OfflineStart, OfflineStartScene.Build);
        s.Register(2, Board2, e => BoardScene.Build(e, 2));
        s.Register(3, Board3, e => BoardScene.Build(e, 3));
        s.Register(4, Board4, e => BoardScene.Build(e, 4));
        s.Register(5, Game, GameScene.Build);
        s.Register(6, LegacyBoard, LegacyBoardScene.Build);
    }
}
