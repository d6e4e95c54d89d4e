using DiceRace.Engine;
using DiceRace.Engine.UI;

namespace DiceRace.UI;

/// Lets an animation clip fire one of a list of configured actions by its index.
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "The game's own name for the animation relay.")]
public class AnimationEventHandler : Behaviour
{
    public UiEvent[] events = [];

    public void InvokeEvent(int index)
    {
        if (index < 0 || index >= events.Length)
        {
            Engine.Log.Warning($"Animation event {index} is out of range (there are {events.Length}).");
            return;
        }
        events[index].Invoke();
    }

    protected override void OnCloned() => events = events.Select(e => e.Copy()).ToArray();
}
