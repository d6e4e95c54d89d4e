using DiceRace.Engine;
using DiceRace.Engine.UI;

namespace DiceRace.UI;

/// Shows a short explanation while the pointer is over a control, whether the control can be
/// pressed or not.
public sealed class Tooltip : Behaviour
{
    public Button? target;
    public GameObject? tip;

    protected override void OnUpdate()
    {
        var show = target is { hovered: true } && target.gameObject.activeInHierarchy;
        if (tip != null && tip.activeSelf != show) tip.SetActive(show);
    }
}
