using DiceRace.Engine;
using DiceRace.Engine.Input;
using DiceRace.Engine.UI;

namespace DiceRace.Online;

/// The match's keys: Space or Enter presses the dice button, Esc opens and closes the leave
/// confirmation, which the window's close button opens too. They act through the same controls a tap uses, so every lock holds for them too.
public sealed class MatchKeys : Behaviour
{
    public PlayerHandler? handler;
    public GameObject? confirmation;
    public GameObject? soundDialog;

    protected override void OnUpdate()
    {
        if (handler == null || confirmation == null) return;
        var input = Engine.Input;
        // Once the match is decided its end screen is the way out.
        if (Shown(handler.m_victoryScreen) || Shown(handler.m_defeatScreen)) return;
        // Closing the window gives the seat up, as leaving does: it asks first. Asked again while the
        // question is shown, the window closes.
        if (input.CloseRequested && !confirmation.activeSelf)
        {
            input.HoldClose();
            confirmation.SetActive(true);
            return;
        }
        if (input.GetKeyDown(Key.Escape) && soundDialog is { activeSelf: true })
        {
            soundDialog.SetActive(false);
            return;
        }
        if (input.GetKeyDown(Key.Escape))
        {
            if (Scenes.RulesScreen.CloseIfOpen()) return;
            confirmation.SetActive(!confirmation.activeSelf);
            return;
        }
        // The loading cover and the confirmation lie over the die, where a tap would not reach it either.
        if (confirmation.activeSelf || Shown(soundDialog) || Shown(handler.m_loadingScreen) || GameObject.Find(Scenes.RulesScreen.Name) != null) return;
        if ((input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter)) && handler.m_diceButton is { interactable: true, gameObject.activeInHierarchy: true } dice)
            dice.Click();
    }

    private static bool Shown(GameObject? screen) => screen is { activeInHierarchy: true };
}
