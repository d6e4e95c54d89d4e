using DiceRace.Engine;
using DiceRace.Engine.Graphics;

namespace DiceRace.Offline.Turns;

/// A separate die that shows a random face three times a second; a press steps it on by one.
public sealed class RollingDice : Behaviour
{
    public int numberGot;
    public SpriteRenderer? diceD;
    public Sprite[] kubiD = [];
    public int min, max;

    protected override void OnCreate()
    {
        min = 0;
        max = 6;
        InvokeRepeating(nameof(Dice), 0, 0.33f);
    }

    public void Dice()
    {
        numberGot = Random.Range(min, max);
        if (diceD != null && numberGot < kubiD.Length) diceD.sprite = kubiD[numberGot];
    }

    protected override void OnUpdate()
    {
        Engine.Log.Info($"RollingDice {numberGot}");
        if (!Engine.Input.GetMouseButtonDown(0) || numberGot >= kubiD.Length) return;
        if (diceD != null) diceD.sprite = kubiD[numberGot];
        numberGot++;
    }
}
