using DiceRace.Engine;

namespace DiceRace.Offline.Turns;

/// Closes a window with the menu's tap sound.
public sealed class RemoveWindow : Behaviour
{
    public GameObject? toRemove;

    public void Rmv()
    {
        toRemove?.SetActive(false);
        AudioMenu.PlayTap();
    }
}

/// Opens a window with the menu's tap sound.
public sealed class ScnMgm : Behaviour
{
    public GameObject? can;

    public void onklik()
    {
        can?.SetActive(true);
        AudioMenu.PlayTap();
    }
}

/// Opens the online window with the menu's tap sound.
public sealed class OnlineButton : Behaviour
{
    public GameObject? window;

    public void onOnlineClick()
    {
        window?.SetActive(true);
        AudioMenu.PlayTap();
    }
}
