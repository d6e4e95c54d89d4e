using System.Globalization;
using DiceRace.Engine;
using DiceRace.Engine.Animation;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.UI;

namespace DiceRace.Offline.Turns;

/// Face buttons that show a chosen face and freeze the die (a button's name is the face index).
public sealed class prej1deri6 : Behaviour
{
    public SpriteRenderer? dice;
    public Sprite[] diceSprite = [];
    public Animator? anim;

    public void onclick(Button btn)
    {
        if (!int.TryParse(btn.name, NumberStyles.None, CultureInfo.InvariantCulture, out var index) || index >= diceSprite.Length)
        {
            Engine.Log.Warning($"Face button '{btn.name}' names no face.");
            return;
        }
        if (dice != null) dice.sprite = diceSprite[index];
        PerRandomAnimacion.OnBoard()?.CancelInvoke(nameof(PerRandomAnimacion.numratPerKub));
        if (anim != null) anim.speed = 0;
    }
}
