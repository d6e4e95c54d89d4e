using System.Numerics;
using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.Offline.Turns;

namespace DiceRace.Offline.Board;

/// One board cell. The cells, not the pieces, settle what happens when pieces share a cell: they
/// track who stands on them, capture lone opponents, protect pairs, lay groups side by side and
/// count finished pieces on a final cell.
///
/// A cell settles its pieces only when something it reads has changed: a piece landing or leaving,
/// a new last tapped piece, or a change to a piece it holds (see <see cref="PlayerPieces1"/>'s
/// watched state) or to the mover's colour's moving flag. It sleeps after a pass that changed
/// nothing it reads; every such change wakes it for the next update.
public sealed class Circle : Behaviour
{
    // Made with room for the pieces a cell can hold, so pieces landing in a game's frames grow nothing.
    public List<GameObject> blue = new(4), red = new(4), yellow = new(4), green = new(4);
    public List<GameObject> kejtBashk = new(8);
    /// Dot sprites of a final cell: dot n - 1 shows when n pieces of the colour stand here.
    public List<GameObject> pikat = new();
    /// The last tapped piece of every cell on its path; setting it wakes the cell.
    public GameObject? lojtari
    {
        get => lastTapped;
        set
        {
            lastTapped = value;
            membersChanged = true;
            Wake();
        }
    }
    private GameObject? lastTapped;
    /// Where finished pieces sit on a final cell, side by side inside its triangle; set by the scene.
    public Vector3[] finishSpots = [];
    /// Pieces that have stood here as part of a pair of their colour.
    private readonly HashSet<GameObject> paired = new(8);
    public TurnController? perButton, perButton1, perButton2, perButton3;
    /// The cell's own transform: its position is the centre and its local scale x the width.
    public Transform? m_spriteRenderer;
    // The piece of lojtari, looked up again only when lojtari changes.
    private GameObject? moverObject;
    private PlayerPieces1? moverPiece;
    // The colour whose last cell this is, if any (cell names are fixed when the board is built).
    private Hue? finalOf;
    // Something this cell reads changed since its last pass began.
    private bool dirty = true;
    /// The passes this cell has run: it settles its pieces only after a change it reads.
    public int Passes { get; private set; }
    // The pieces whose changes wake this cell: those it holds, and the mover while it holds any.
    private readonly List<PlayerPieces1> watching = new(8);
    private readonly List<PlayerPieces1> watchNow = new(8);
    // The pieces held or the mover changed since the watched ones were last brought in line.
    private bool membersChanged = true;

    private PieceLookup? lookup;

    private PlayerPieces1? PieceOf(GameObject go) => (lookup ??= PieceLookup.For(Engine)).Of(go);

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
        dirty = false;
        Passes++;
        var mover = Mover();
        Settle(mover);
        if (membersChanged) Watch(mover);
        // Nothing this pass read can change without waking the cell again.
        if (!dirty) enabled = false;
    }

    private void Settle(PlayerPieces1? mover)
    {
        if (IsEmpty && (mover == null || mover.pozicioni != gameObject)) return;
        if (mover != null && Capture(mover)) return;
        foreach (var hue in Hue.All) Display(hue, mover);
        Lone();
        Group();
    }

    /// Something that concerns the cell changed: it settles its pieces again from the next update.
    public void Wake()
    {
        dirty = true;
        enabled = true;
    }

    // Subscribes to the pieces this cell's next pass would read, and drops the rest.
    private void Watch(PlayerPieces1? mover)
    {
        membersChanged = false;
        watchNow.Clear();
        if (!IsEmpty && mover != null) watchNow.Add(mover);
        foreach (var hue in Hue.All)
            foreach (var go in ListOf(hue.ID)) Need(go);
        foreach (var go in kejtBashk) Need(go);
        foreach (var go in paired) Need(go);
        for (var i = watching.Count - 1; i >= 0; i--)
            if (!watchNow.Contains(watching[i]))
            {
                watching[i].Unwatch(this);
                watching.RemoveAt(i);
            }
        foreach (var p in watchNow)
            if (!watching.Contains(p))
            {
                watching.Add(p);
                p.Watch(this);
            }

        void Need(GameObject go)
        {
            if (PieceOf(go) is { } p && !watchNow.Contains(p)) watchNow.Add(p);
        }
    }

    private bool IsEmpty =>
        kejtBashk.Count == 0 && paired.Count == 0 && blue.Count == 0 && red.Count == 0 && green.Count == 0 && yellow.Count == 0;

    private PlayerPieces1? Mover()
    {
        if (lojtari != moverObject)
        {
            moverObject = lojtari;
            moverPiece = lojtari == null ? null : PieceOf(lojtari);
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
                    dirty = membersChanged = true;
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
                var victim = PieceOf(v);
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
        var lone = PieceOf(holders[0]);
        if (lone == null) return false;
        foreach (var victimId in holder.PassiveVictims)
        {
            var list = ListOf(victimId);
            foreach (var v in list)
            {
                var victim = PieceOf(v);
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
        var left = list.Remove(piece);
        left |= kejtBashk.Remove(piece);
        if (!(paired.Remove(piece) | left)) return;
        membersChanged = true;
        Wake();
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
                    var piece = PieceOf(p);
                    if (piece == null) continue;
                    piece.safe = true;
                    if (paired.Add(p)) dirty = membersChanged = true;
                    if (!piece.canMove && piece.mrenaNshpi == 0 && p.GetComponent<SpriteRenderer>() is { } r) r.enabled = true;
                }
            }
        }
        else if (list.Count == 1) PieceOf(list[0])?.CheckPosition();

        if (finalOf != hue || list.Count == 0) return;
        if (list.Count == 4 && ControllerOf(hue.ID) is { } c)
        {
            c.CompletedGame = true;
            var order = GameObject.Find("GameManager")?.GetComponent<GameManager>()?.whoFinished;
            var home = PieceOf(list[0])?.home;
            if (order != null && home != null && !order.Contains(home)) order.Add(home);
        }
        if (list.Count <= pikat.Count && pikat[list.Count - 1].GetComponent<SpriteRenderer>() is { } dot) dot.enabled = true;
    }

    private void Lone()
    {
        if (kejtBashk.Count != 1) return;
        var go = kejtBashk[0];
        if (go.GetComponent<SpriteRenderer>() is { } r) r.enabled = true;
        var piece = PieceOf(go);
        if (piece?.anim is { } a && a.IsInState("Bashk")) a.SetTrigger("BashkDil");
        if (piece is { justMoved: false }) go.transform.position = transform.position;
    }

    private void Group()
    {
        if (kejtBashk.Count < 2) return;
        foreach (var go in kejtBashk)
        {
            var piece = PieceOf(go);
            if (piece is { canMove: true, anim: { } a } && a.IsInState("Bashk")) a.SetTrigger("BashkDil");
        }
    }

    /// Called by a piece that settled here: lays the cell's pieces out a second later.
    public void pieces() => Invoke(nameof(canBeHeree), 1f);

    public void canBeHeree()
    {
        // The pieces drawn small here enter their grouped state on the next animator pass.
        Wake();
        var n = kejtBashk.Count;
        if (n < 2) return;
        var centre = transform.position;
        var w = transform.localScale.X;
        for (var i = 0; i < n; i++)
        {
            var go = kejtBashk[i];
            var piece = PieceOf(go);
            if (piece == null || piece.justMoved) continue;
            piece.anim?.SetTrigger("Bashk");
            // On the cell itself, in its row: a piece still short of the centre is brought onto it.
            go.transform.position = i < finishSpots.Length ? centre + finishSpots[i]
                : centre with { X = centre.X - 0.5f * w + w / (n + 1) * (i + 1) };
        }
    }
}
