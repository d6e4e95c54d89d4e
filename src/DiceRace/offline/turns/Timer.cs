/*
 * Counts secFloat down while Button is interactable, holds it otherwise, and at zero passes the
 * turn from blue to red or green through their roll buttons.
 */
using System.Globalization;
using DiceRace.Engine;
using DiceRace.Engine.UI;
using DiceRace.Offline.Board;

namespace DiceRace.Offline.Turns;

/// A simpler countdown with no pause and no automatic move; the boards do not place it.
public sealed class Timer : Behaviour
{
    public TextLabel? seconds;
    public Button? Button;
    public float secFloat;

    protected override void OnCreate() => secFloat = 3;

    protected override void OnUpdate()
    {
        if (RollButtons.IsInteractable(Button))
        {
            secFloat -= Time.DeltaTime;
            // F0 rounds to a whole second, so 2.6 left reads 0:03.
            var n = secFloat.ToString("F0", CultureInfo.InvariantCulture);
            if (seconds != null) seconds.text = (secFloat < 10 ? "0:0" : "0:") + n;
        }
        else if (seconds != null) seconds.text = "0:30";
        if (secFloat > 0) return;
        RollButtons.Set(RollButtons.ByName(Hue.Blue), false);
        // Green is enabled only when no red button is found by name.
        RollButtons.Set(RollButtons.ByName(Hue.Red) ?? RollButtons.ByName(Hue.Green), true);
    }
}
