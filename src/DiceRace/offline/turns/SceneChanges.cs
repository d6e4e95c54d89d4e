using DiceRace.Engine;

namespace DiceRace.Offline.Turns;

/// The start button: opens the offline start scene.
public sealed class Start : Behaviour
{
    public void Klikimipermefillulojen() => Engine.Scenes.Load(1);
}

/// The choice of 2, 3 or 4 players.
public sealed class SelectScene : Behaviour
{
    public void TwoPlayers() => Engine.Scenes.Load(2);
    public void ThreePlayers() => Engine.Scenes.Load(3);
    public void FourPlayers() => Engine.Scenes.Load(4);
}

/// Plays the same board again from the start.
public sealed class Restart : Behaviour
{
    public void onRes() => Engine.Scenes.Load(Engine.Scenes.ActiveIndex);
}

/// The game-over panel's restart: plays the same board again.
public sealed class Restart1 : Behaviour
{
    public void onClick() => Engine.Scenes.Load(Engine.Scenes.ActiveIndex);
}
