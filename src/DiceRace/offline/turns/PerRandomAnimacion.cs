using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.UI;

namespace DiceRace.Offline.Turns;

/// The shared die on "Kubi2D". It shuffles its faces once and, while rolling, shows them in that
/// order one every 0.2 s. A roll is not the face showing at the press: the cycle is only the look,
/// and <see cref="Throw"/> lands on a fresh, even draw, so watching the faces go round picks nothing.
public sealed class PerRandomAnimacion : Behaviour
{
    public int nr;
    public SpriteRenderer? kubS;
    public Sprite[] spriti = [];
    public bool invoki;
    public bool uLshu;
    /// Draws the index of the face a throw lands on, from 0 to the count given (exclusive). Its own
    /// stream, seeded from the engine's, so nothing else that draws can shift the rolls.
    public Func<int, int> draw = _ => 0;

    /// The board's die, found by its object name.
    public static PerRandomAnimacion? OnBoard() => GameObject.Find("Kubi2D")?.GetComponent<PerRandomAnimacion>();

    protected override void OnCreate()
    {
        nr = 0;
        ShuffleArray(spriti, Random);
        var faces = new Chance(Random.Range(int.MinValue, int.MaxValue));
        draw = n => faces.Range(0, n);
        invoki = true;
        uLshu = false;
        AudioManager.PlayInScene("Dice");
    }

    protected override void OnUpdate()
    {
        if (!invoki)
        {
            CancelInvoke(nameof(numratPerKub));
            return;
        }
        if (uLshu) return;
        if (kubS != null && spriti.Length > nr) kubS.sprite = spriti[nr];
        uLshu = true;
        InvokeRepeating(nameof(numratPerKub), 0.2f, 0.2f);
    }

    public void numratPerKub()
    {
        if (spriti.Length == 0) return;
        if (kubS != null) kubS.sprite = spriti[nr];
        nr = (nr + 1) % spriti.Length;
    }

    /// Stops the die on the face showing.
    public void perMeNalInvoke()
    {
        if (invoki) AudioManager.PlayInScene("StopDice");
        var list = GameObject.FindObjectOfType<AudioManager>();
        if (list is { sounds.Length: > 7 }) list.sounds[7].source?.Stop();
        invoki = false;
        uLshu = false;
    }

    /// Stops the die for a roll and shows the face it lands on, drawn afresh.
    public Sprite? Throw()
    {
        perMeNalInvoke();
        if (kubS == null || spriti.Length == 0) return null;
        kubS.sprite = spriti[Math.Clamp(draw(spriti.Length), 0, spriti.Length - 1)];
        return kubS.sprite;
    }

    /// Starts the die rolling again from the next face.
    public void perMeLshuInvoke()
    {
        AudioManager.PlayInScene("Dice");
        invoki = true;
    }

    /// Shuffles in place so that no element stays where it was: the result is one cycle through
    /// every position (k swaps with an index drawn below k).
    public static void ShuffleArray<T>(T[] arr, Chance random)
    {
        for (var k = arr.Length - 1; k >= 1; k--)
        {
            var r = random.Range(0, k);
            (arr[k], arr[r]) = (arr[r], arr[k]);
        }
    }
}
