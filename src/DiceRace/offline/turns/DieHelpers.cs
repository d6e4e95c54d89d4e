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
    private Button? own;
    private Image? image;
    private int foundAt = -1;

    protected override void OnUpdate()
    {
        // Looked up again only once the scene's objects or components changed.
        if (GameObject.FindVersionOf(Engine) != foundAt)
        {
            foundAt = GameObject.FindVersionOf(Engine);
            own = GetComponent<Button>();
            image = GetComponent<Image>();
        }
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
    private Image? image;
    private int foundAt = -1;

    protected override void OnUpdate()
    {
        if (GameObject.FindVersionOf(Engine) != foundAt)
        {
            foundAt = GameObject.FindVersionOf(Engine);
            image = GetComponent<Image>();
        }
        if (image != null) image.enabled = btt is { interactable: true };
    }
}
