using DiceRace.Engine;
namespace DiceRace.Scenes;

/// The board of the older four-player room: the online match, whose rooms carry no stake.
public static class LegacyBoardScene
{
    public static void Build(GameEngine engine) => GameScene.Build(engine);
}
