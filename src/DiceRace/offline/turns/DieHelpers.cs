using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.UI;

namespace DiceRace.Offline.Turns;

/// Makes this object's button follow another button's interactable state, with a look for each.
/// It follows only the rising edge, so others may disable it while the watched button stays on.
public sealed class StopButton : Behaviour
{
    public Button? Button;
    public Sprite? Enabled, Disabled;
    private bool Interactable;

    protected override void OnUpdate()
    {
        var own = GetComponent<Button>();
        var image = GetComponent<Image>();
        if (Button is { interactable: true })
        {
            if (Interactable) return;
            Interactable = true;
            if (image != null && Enabled != null) image.sprite = Enabled;
            if (own != null) own.interactable = true;
        }
        else
        {
            Interactable = false;
            if (image != null && Disabled != null) image.sprite = Disabled;
            if (own != null) own.interactable = false;
        }
    }
}

/// Shows this object's hint image exactly while the watched button is interactable.
public sealed class HandScript : Behaviour
{
    public Button? btt;

    protected override void OnUpdate()
    {
        if (GetComponent<Image>() is { } image) image.enabled = btt is { interactable: true };
    }
}
