using DiceRace.Engine;
using DiceRace.Engine.Animation;
using DiceRace.Engine.UI;
using DiceRace.Offline.Board;

namespace DiceRace.Offline.Turns;

/// A colour's teleport: a held one is armed with the button, and the next tapped piece jumps 10
/// cells. The four colour classes differ only by their row of <see cref="Hue"/>.
public abstract class OfflineTeleport : Behaviour
{
    /// The object carrying the turn controllers.
    public GameObject? g;
    public int tele;
    public TextLabel? text;
    public bool anim2;
    public Button? btt;
    /// The colour's pieces in the order the availability test tries them.
    public GameObject[] Pieces = [];

    public abstract Hue Colour { get; }

    private KeptRollButton roll;

    protected override void OnCreate()
    {
        if (btt != null) btt.interactable = false;
        anim2 = false;
    }

    protected override void OnUpdate()
    {
        if (!RollButtons.IsInteractable(roll.Of(Engine, Colour)) && btt != null) btt.interactable = false;
        if (tele <= 0) return;
        if (!anim2)
        {
            GetComponent<Animator>()?.SetTrigger("Bomba");
            anim2 = true;
            if (text != null) text.text = "1/1";
        }
        var any = false;
        foreach (var p in PiecesNow())
            if (p is { canTP: true }) { any = true; break; }
        if (btt != null) btt.interactable = any;
    }

    // The pieces of Pieces, looked up again only once the scene's objects or components changed.
    private PlayerPieces1?[] pieces = [];
    private GameObject[]? piecesOf;
    private int piecesAt = -1;

    private PlayerPieces1?[] PiecesNow()
    {
        var now = GameObject.FindVersionOf(Engine);
        if (now == piecesAt && piecesOf == Pieces) return pieces;
        (piecesAt, piecesOf) = (now, Pieces);
        if (pieces.Length != Pieces.Length) pieces = new PlayerPieces1?[Pieces.Length];
        for (var k = 0; k < Pieces.Length; k++) pieces[k] = Pieces[k].GetComponent<PlayerPieces1>();
        return pieces;
    }

    /// The teleport button's click: arms the jump.
    public void OnClick()
    {
        anim2 = false;
        RollButtons.Set(RollButtons.Named(Colour.StopName), false);
        if (g != null && TurnController.On(g, Colour.ID) is { } c)
        {
            c.NumberGot = BoardRules.TeleportArmed;
            c.moving = false;
            c.Flag = true;
        }
        if (text != null) text.text = "0/1";
        tele = 0;
        if (btt != null) btt.interactable = false;
        PerRandomAnimacion.OnBoard()?.perMeNalInvoke();
        for (var k = 0; k < 4; k++)
        {
            var piece = GameObject.FindWithTag(Colour.PieceTagOf(k))?.GetComponent<PlayerPieces1>();
            if (piece is not { stepsMoved: > 0 }) continue;
            piece.canMove = true;
            piece.ShowLight(true);
        }
        Engine.Log.Info(Texts.Of(null, stackalloc char[64], $"{Colour.Key} armed a teleport: {BoardRules.TeleportArmed}"));
    }
}

/// Blue's teleport.
public sealed class Teleport : OfflineTeleport { public override Hue Colour => Hue.Blue; }
/// Red's teleport.
public sealed class TeleportKuq : OfflineTeleport { public override Hue Colour => Hue.Red; }
/// Green's teleport.
public sealed class TeleportGreen : OfflineTeleport { public override Hue Colour => Hue.Green; }
/// Yellow's teleport.
public sealed class TeleportVerdhe : OfflineTeleport { public override Hue Colour => Hue.Yellow; }
