using DiceRace.Engine;
using DiceRace.Engine.Input;
using DiceRace.Offline.Board;

namespace DiceRace.Offline.Turns;

/// The board's keys: Space or Enter presses the roll control of the colour in turn, Esc pauses
/// and resumes. They act through the same controls a tap uses, so every lock holds for them too.
/// The developer letters b, k, g and v give the turn to blue, red, green and yellow.
public sealed class BoardKeys : Behaviour
{
    protected override void OnUpdate()
    {
        var input = Engine.Input;
        DeveloperKeys(input.Typed);
        var escape = input.GetKeyDown(Key.Escape);
        // Found only in a frame with one of the keys: most frames have none.
        if (!escape && !input.GetKeyDown(Key.Space) && !input.GetKeyDown(Key.Enter)) return;
        var pause = GameObject.Find("Pause")?.GetComponent<Pause>();
        if (escape)
        {
            if (Scenes.RulesScreen.CloseIfOpen()) return;
            if (GameObject.Find("PauseScreen")?.GetComponent<RestartQuestion>() is { Asking: true } question)
            {
                question.Cancel();
                return;
            }
            if (GameObject.Find("PauseScreen")?.GetComponent<Resume>() is { } resume) resume.onResume();
            else if (GameManager.gm is not { IsGameOver: true }) pause?.onPause();
            return;
        }
        if (pause is { pause: true } || !(input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter))) return;
        foreach (var hue in Hue.All)
        {
            if (!RollButtons.IsInteractable(RollButtons.ByTag(hue))) continue;
            if (RollButtons.Named(hue.StopName) is { interactable: true } stop) stop.Click();
            return;
        }
    }

    private static void DeveloperKeys(string typed)
    {
        if (typed.Length == 0) return;
        if (typed.Contains('b')) RollButtons.GiveTurnTo(Hue.Blue);
        if (typed.Contains('k')) RollButtons.GiveTurnTo(Hue.Red);
        if (typed.Contains('g')) RollButtons.GiveTurnTo(Hue.Green);
        if (typed.Contains('v')) RollButtons.GiveTurnTo(Hue.Yellow);
    }
}
