using System.Numerics;
using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.Offline.Turns;

namespace DiceRace.Offline.Board;

/// One board cell. The cells, not the pieces, settle what happens when pieces share a cell: they
/// track who stands on them, capture lone opponents, protect pairs, lay groups side by side and
/// count finished pieces on a final cell.
public sealed class Circle : Behaviour
{
    public List<GameObject> blue = new(), red = new(), yellow = new(), green = new();
    public List<GameObject> kejtBashk = new();
    /// Dot sprites of a final cell: dot n - 1 shows when n pieces of the colour stand here.
    public List<GameObject> pikat = new();
    /// The last tapped piece of every cell on its path; setting it wakes the cell.
    public GameObject? lojtari
    {
        get => lastTapped;
        set
        {
            lastTapped = value;
            Wake();
        }
    }
    private GameObject? lastTapped;
    /// Where finished pieces sit on a final cell, side by side inside its triangle; set by the scene.
    public Vector3[] finishSpots = [];
    /// Pieces that have stood here as part of a pair of their colour.
    private readonly HashSet<GameObject> paired = new();
    public TurnController? perButton, perButton1, perButton2, perButton3;
    /// The cell's own transform: its position is the centre and its local scale x the width.
    public Transform? m_spriteRenderer;
    // The piece of lojtari, looked up again only when lojtari changes.
    private GameObject? moverObject;
    private PlayerPieces1? moverPiece;
    // The colour whose last cell this is, if any (cell names are fixed when the board is built).
    private Hue? finalOf;
    // Disabled while empty with the last tapped piece elsewhere; a piece arriving or a tap wakes it.
    private bool asleep;

    protected override void OnStart()
    {
        m_spriteRenderer = transform;
        finalOf = Array.Find(Hue.All, h => h.FinalCellName == name);
        var scripts = GameObject.Find("Skripta per button");
        perButton = scripts?.GetComponent<PerButton>();
        perButton1 = scripts?.GetComponent<PerButton1>();
        perButton2 = scripts?.GetComponent<PerButton2>();
        perButton3 = scripts?.GetComponent<PerButton3>();
    }

    public List<GameObject> ListOf(int id) => id switch { 1 => blue, 2 => red, 3 => green, _ => yellow };
    private TurnController? ControllerOf(int id) => id switch { 1 => perButton, 2 => perButton1, 3 => perButton2, _ => perButton3 };

    protected override void OnUpdate()
    {
        var mover = Mover();
        // An empty cell has nothing to settle until the last tapped piece stands on it: most cells
        // are empty in most frames, so they sleep until then.
        if (IsEmpty && (mover == null || mover.pozicioni != gameObject))
        {
            asleep = true;
            enabled = false;
            return;
        }
        if (mover != null && Capture(mover)) return;
        foreach (var hue in Hue.All) Display(hue, mover);
        Lone();
        Group();
    }

    /// Something that concerns the cell changed: it settles its pieces again from the next update.
    public void Wake()
    {
        if (!asleep) return;
        asleep = false;
        enabled = true;
    }

    private bool IsEmpty =>
        kejtBashk.Count == 0 && paired.Count == 0 && blue.Count == 0 && red.Count == 0 && green.Count == 0 && yellow.Count == 0;

    private PlayerPieces1? Mover()
    {
        if (lojtari != moverObject)
        {
            moverObject = lojtari;
            moverPiece = lojtari?.GetComponent<PlayerPieces1>();
        }
        return moverPiece;
    }

    /// Membership and captures; true when a capture ended this cell's update for the frame.
    private bool Capture(PlayerPieces1 mover)
    {
        var moverHue = mover.Colour;
        foreach (var hue in Hue.All)
        {
            if (hue == moverHue && mover.pozicioni != null)
            {
                var own = ListOf(hue.ID);
                if (mover.pozicioni.name != name) Leave(mover.gameObject, own);
                else if (!own.Contains(mover.gameObject))
                {
                    own.Add(mover.gameObject);
                    kejtBashk.Add(mover.gameObject);
                }
                if (own.Count == 1 && ActiveCapture(hue, mover)) return true;
            }
            if (hue != moverHue && PassiveCapture(hue)) return true;
        }
        return false;
    }

    private bool ActiveCapture(Hue capturer, PlayerPieces1 mover)
    {
        if (!mover.justMoved || ControllerOf(capturer.ID) is not { moving: false }) return false;
        foreach (var victimId in capturer.ActiveVictims)
        {
            var list = ListOf(victimId);
            foreach (var v in list)
            {
                var victim = v.GetComponent<PlayerPieces1>();
                if (victim == null || victim.safe || victim.pozicioni != mover.pozicioni) continue;
                SendHome(victim, list);
                PerRandomAnimacion.OnBoard()?.perMeLshuInvoke();
                // The capturer rolls again, whichever colour it is: the turn the end of the move
                // handed on is taken back from every other colour.
                RollButtons.GiveTurnTo(capturer);
                mover.RestartClock();
                return true;
            }
        }
        return false;
    }

    private bool PassiveCapture(Hue holder)
    {
        var holders = ListOf(holder.ID);
        if (holders.Count != 1) return false;
        var lone = holders[0].GetComponent<PlayerPieces1>();
        if (lone == null) return false;
        foreach (var victimId in holder.PassiveVictims)
        {
            var list = ListOf(victimId);
            foreach (var v in list)
            {
                var victim = v.GetComponent<PlayerPieces1>();
                // Only a piece that lost the protection of its pair here: one that landed beside
                // a piece it could not capture did nothing wrong and stays.
                if (victim == null || victim.safe || victim.justMoved || victim.pozicioni != lone.pozicioni || !paired.Contains(v)) continue;
                SendHome(victim, list);
                return true;
            }
        }
        return false;
    }

    private void SendHome(PlayerPieces1 victim, List<GameObject> list)
    {
        victim.pozicioniNfillim();
        Leave(victim.gameObject, list);
    }

    /// Takes a piece off this cell's lists (it moved away, was captured or bombed).
    public void Leave(GameObject piece, List<GameObject> list)
    {
        list.Remove(piece);
        kejtBashk.Remove(piece);
        paired.Remove(piece);
    }

    private void Display(Hue hue, PlayerPieces1? mover)
    {
        var list = ListOf(hue.ID);
        if (list.Count >= 2)
        {
            // With no last-tapped piece (a bomb cleared it) pairs are marked again after the next tap.
            if (mover is { justMoved: false })
            {
                if (GetComponent<SpriteRenderer>() is { } own) own.enabled = true;
                foreach (var p in list)
                {
                    var piece = p.GetComponent<PlayerPieces1>();
                    if (piece == null) continue;
                    piece.safe = true;
                    paired.Add(p);
                    if (!piece.canMove && piece.mrenaNshpi == 0 && p.GetComponent<SpriteRenderer>() is { } r) r.enabled = true;
                }
            }
        }
        else if (list.Count == 1) list[0].GetComponent<PlayerPieces1>()?.CheckPosition();

        if (finalOf != hue || list.Count == 0) return;
        if (list.Count == 4 && ControllerOf(hue.ID) is { } c)
        {
            c.CompletedGame = true;
            var order = GameObject.Find("GameManager")?.GetComponent<GameManager>()?.whoFinished;
            var home = list[0].GetComponent<PlayerPieces1>()?.home;
            if (order != null && home != null && !order.Contains(home)) order.Add(home);
        }
        if (list.Count <= pikat.Count && pikat[list.Count - 1].GetComponent<SpriteRenderer>() is { } dot) dot.enabled = true;
    }

    private void Lone()
    {
        if (kejtBashk.Count != 1) return;
        var go = kejtBashk[0];
        if (go.GetComponent<SpriteRenderer>() is { } r) r.enabled = true;
        var piece = go.GetComponent<PlayerPieces1>();
        if (piece?.anim is { } a && a.IsInState("Bashk")) a.SetTrigger("BashkDil");
        if (piece is { justMoved: false }) go.transform.position = transform.position;
    }

    private void Group()
    {
        if (kejtBashk.Count < 2) return;
        foreach (var go in kejtBashk)
        {
            var piece = go.GetComponent<PlayerPieces1>();
            if (piece is { canMove: true, anim: { } a } && a.IsInState("Bashk")) a.SetTrigger("BashkDil");
        }
    }

    /// Called by a piece that settled here: lays the cell's pieces out a second later.
    public void pieces() => Invoke(nameof(canBeHeree), 1f);

    public void canBeHeree()
    {
        var n = kejtBashk.Count;
        if (n < 2) return;
        var centre = transform.position;
        var w = transform.localScale.X;
        for (var i = 0; i < n; i++)
        {
            var go = kejtBashk[i];
            var piece = go.GetComponent<PlayerPieces1>();
            if (piece == null || piece.justMoved) continue;
            piece.anim?.SetTrigger("Bashk");
            // On the cell itself, in its row: a piece still short of the centre is brought onto it.
            go.transform.position = i < finishSpots.Length ? centre + finishSpots[i]
                : centre with { X = centre.X - 0.5f * w + w / (n + 1) * (i + 1) };
        }
    }
}
