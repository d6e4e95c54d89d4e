using DiceRace.Engine;
using DiceRace.Engine.Input;

namespace DiceRace.Offline.Turns;

/// Esc does what the screen's way back does.
public sealed class EscapeKey : Behaviour
{
    public Action? onEscape;

    protected override void OnUpdate()
    {
        if (Engine.Input.GetKeyDown(Key.Escape)) onEscape?.Invoke();
    }
}
