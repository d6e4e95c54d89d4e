using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.UI;

namespace DiceRace.Offline.Turns;

/// The shared die on "Kubi2D". It shuffles its faces once and, while rolling, shows them in that
/// order one every 0.2 s; a roll is whatever face shows when it is stopped.
public sealed class PerRandomAnimacion : Behaviour
{
    public int nr;
    public SpriteRenderer? kubS;
    public Sprite[] spriti = [];
    public bool invoki;
    public bool uLshu;
    /// How long each face shows while the die rolls.
    public const float FaceSeconds = 0.2f;

    /// The board's die, found by its object name.
    public static PerRandomAnimacion? OnBoard() => GameObject.Find("Kubi2D")?.GetComponent<PerRandomAnimacion>();

    protected override void OnCreate()
    {
        nr = 0;
        ShuffleArray(spriti, Random);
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
        InvokeRepeating(nameof(numratPerKub), FaceSeconds, FaceSeconds);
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
