/*
 * Counts a colour's bombs and spends them on the opposing pieces. OnUpdate announces each new
 * count and lets the button be pressed only while the colour's roll button is interactable. The
 * click resets the count and the announcement flags, then walks the pieces of the colours in
 * BombVictims.
 */
using DiceRace.Engine;
using DiceRace.Engine.Animation;
using DiceRace.Engine.UI;
using DiceRace.Offline.Board;
using DiceRace.UI;

namespace DiceRace.Offline.Turns;

/// A colour's bombs: three collected ones, set off in the colour's turn, send every exposed
/// opposing piece home. The four colour classes differ only by their row of <see cref="Hue"/>.
public abstract class OfflineBomb : Behaviour
{
    public PathObjectParent? pathsParent;
    public int bomb;
    public TextLabel? text;
    public Animator? expl;
    public Button? btt;
    public bool bombAnim, bombAnim1, bombAnim2;

    public abstract Hue Colour { get; }

    /// <summary>
    /// A mutable struct that caches its find, so it must not be readonly: Of would then fill a copy
    /// and search again on every call.
    /// </summary>
    private KeptRollButton roll;

    protected override void OnCreate()
    {
        bombAnim = bombAnim1 = bombAnim2 = false;
        expl = GameObject.Find("Explosion")?.GetComponentInChildren<Animator>();
        pathsParent = GameObject.FindObjectOfType<PathObjectParent>();
        if (GetComponent<Button>() is { } own) own.interactable = false;
    }

    protected override void OnUpdate()
    {
        var turn = RollButtons.IsInteractable(roll.Of(Engine, Colour));
        if (!turn && btt != null) btt.interactable = false;
        // Each flag lets its count be announced once until the next click. A count going from 1 to
        // 3 between two frames skips "2/3", and 5 still reads "3/3".
        if (bomb == 1 && !bombAnim) Announce(ref bombAnim, "1/3");
        else if (bomb == 2 && !bombAnim1) Announce(ref bombAnim1, "2/3");
        else if (bomb >= 3 && !bombAnim2) Announce(ref bombAnim2, "3/3");
        if (bomb >= 3 && turn && btt != null) btt.interactable = true;
    }

    private void Announce(ref bool flag, string count)
    {
        GetComponent<Animator>()?.SetTrigger("Bomba");
        flag = true;
        if (text != null) text.text = count;
    }

    /// The bomb button's click.
    public void onClick()
    {
        AudioManager.PlayInScene("Bomba");
        bomb = 0;
        if (btt != null) btt.interactable = false;
        expl?.SetTrigger("Bomb");
        if (text != null) text.text = "0/3";
        // Cleared along with the count, or the next bombs collected would not be announced.
        bombAnim = bombAnim1 = bombAnim2 = false;
        foreach (var id in Colour.BombVictims)
        {
            var victim = Hue.Of(id);
            for (var k = 0; k < 4; k++)
            {
                var piece = GameObject.FindWithTag(victim.PieceTagOf(k))?.GetComponent<PlayerPieces1>();
                // Skips a piece that is missing, has not taken a step or stands safe.
                if (piece == null || piece.stepsMoved < 1 || piece.safe) continue;
                piece.stepsMoved = 0;
                // Takes the piece off its cell's list for that colour before pozicioniNfillim
                // runs.
                if (piece.pozicioni?.GetComponent<Circle>() is { } cell) cell.Leave(piece.gameObject, cell.ListOf(id));
                if (pathsParent != null)
                    foreach (var c in pathsParent.PathOf(id))
                        if (c.GetComponent<Circle>() is { } circle) circle.lojtari = null;
                piece.pozicioniNfillim();
            }
        }
    }
}

/// Blue's bomb.
public sealed class Bomb : OfflineBomb { public override Hue Colour => Hue.Blue; }
/// Red's bomb.
public sealed class BombKuq : OfflineBomb { public override Hue Colour => Hue.Red; }
/// Green's bomb.
public sealed class BombGreen : OfflineBomb { public override Hue Colour => Hue.Green; }
/// Yellow's bomb.
public sealed class BombVerdhe : OfflineBomb { public override Hue Colour => Hue.Yellow; }
