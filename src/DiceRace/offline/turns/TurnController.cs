using DiceRace.Engine;
using DiceRace.Engine.Animation;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.UI;
using DiceRace.Offline.Board;
using DiceRace.UI;

namespace DiceRace.Offline.Turns;

/// A colour's turn: reads the roll off the die, lights the pieces that may move, hands the turn on
/// when none can, and each frame keeps the lights, the locked buttons, the place badge and the
/// roll button's tint up to date. The four colour classes differ only by their row of <see cref="Hue"/>.
public abstract class TurnController : Behaviour
{
    public SpriteRenderer? diceD;
    public Sprite? diceOne, diceTwo, diceThree, diceFour, diceFive, diceSix;
    /// The roll to play (1-6), the armed teleport's value, or 0; the pieces' rings follow it.
    public int NumberGot
    {
        get => numberGot;
        set
        {
            if (numberGot == value) return;
            numberGot = value;
            foreach (var p in pieces) p?.cue?.Wake();
        }
    }
    private int numberGot;
    /// A move of this colour is under way; the cells holding its pieces read it for captures.
    public bool moving
    {
        get => isMoving;
        set
        {
            if (isMoving == value) return;
            isMoving = value;
            foreach (var p in pieces) p?.Changed();
        }
    }
    private bool isMoving;
    public int i;
    public int nGot;
    public bool nloj;
    public bool CompletedGame;
    public Sprite? gold, silver, bronze, win;
    public Image? iLojtarit;
    public Animator? portrait;
    public bool over;
    public Image? winnerImg;
    public GameManager? gameManager;
    /// The colour's four pieces, found by tag at set-up.
    public PlayerPieces1?[] pieces = new PlayerPieces1?[4];
    public GameObject? Timer;

    public abstract Hue Colour { get; }

    /// The colour flag: the colour has rolled (or armed a teleport) and may move a piece.
    public abstract bool Flag { get; set; }

    public static TurnController? On(GameObject scripts, int id)
    {
        var all = found ??= new List<TurnController>(4);
        scripts.GetComponents(all);
        foreach (var c in all)
            if (c.Colour.ID == id) return c;
        return null;
    }

    // The lookup's list, kept per thread (engines may run on several).
    [ThreadStatic] private static List<TurnController>? found;

    public static TurnController[] AllOn(GameObject scripts) => scripts.GetComponents<TurnController>();

    /// The controllers on the carrier: the array given last (to any caller) when they are the same
    /// ones, else a new one. Every piece asks at its moves; they share one array.
    public static TurnController[] AllOn(GameObject scripts, TurnController[] known)
    {
        var all = found ??= new List<TurnController>(4);
        scripts.GetComponents(all);
        if (Same(all, known)) return known;
        if (lastAll is { } last && Same(all, last)) return last;
        return lastAll = all.ToArray();
    }

    [ThreadStatic] private static TurnController[]? lastAll;

    private static bool Same(List<TurnController> all, TurnController[] known)
    {
        if (all.Count != known.Length) return false;
        for (var i = 0; i < known.Length; i++)
            if (!ReferenceEquals(all[i], known[i])) return false;
        return true;
    }

    protected override void OnCreate()
    {
        for (var k = 0; k < 4; k++) pieces[k] = GameObject.FindWithTag(Colour.PieceTagOf(k))?.GetComponent<PlayerPieces1>();
        gameManager = GameObject.Find("GameManager")?.GetComponent<GameManager>();
        portrait = GameObject.Find(Colour.PortraitName)?.GetComponent<Animator>();
        nloj = false;
        over = false;
    }

    private TurnTimer? OwnTimer => Timer?.GetComponent<TurnTimer>();

    /// The colour's roll button, found by its tag again only once the scene's objects changed.
    public Button? RollButton => rollButton.Of(Engine, Colour);
    private KeptRollButton rollButton;

    /// The click of the colour's roll button.
    protected void Roll()
    {
        // One roll per turn: the control stays locked until a move or a hand-over opens it again,
        // so neither a second press nor a resume from pause can roll twice.
        if (!RollButtons.IsInteractable(RollButtons.Named(Colour.StopName))) return;
        RollButtons.Set(RollButtons.Named(Colour.StopName), false);
        if (Colour.PlaysStopSoundAtRoll) AudioManager.PlayInScene("StopDice");
        PerRandomAnimacion.OnBoard()?.Throw();
        Flag = true;
        var reference = pieces[i];
        var face = diceD?.sprite;
        for (var k = 0; k < 6; k++)
        {
            if (face == null || Face(k) != face) continue;
            NumberGot = k + 1;
            if (NumberGot == 6 && reference is { canMove: false } && OwnTimer is { } t) t.secFloat = 15;
            break;
        }
        nGot = NumberGot;
        Engine.Log.Info(Texts.Of(null, stackalloc char[64], $"{Colour.Key} rolled {NumberGot}"));
        if (NumberGot != 6 && reference is { stepsMoved: 0 } && !nloj) HandOver();
        if (reference is { HomeStretch: true })
        {
            var movable = NumberGot + reference.mrenaNshpi <= Colour.HomeStretchLimit;
            if (movable || !Colour.HomeStretchDimsOnly) reference.canMove = movable;
            reference.ShowLight(movable);
        }
        foreach (var p in pieces)
        {
            if (p == null) continue;
            var movable = nGot + p.mrenaNshpi <= 6;
            SetMovable(p, movable);
            if (movable) Flag = true;
        }
        Invoke(nameof(checkBox), 0.1f);
    }

    private Sprite? Face(int k) => k switch { 0 => diceOne, 1 => diceTwo, 2 => diceThree, 3 => diceFour, 4 => diceFive, _ => diceSix };

    private static void SetMovable(PlayerPieces1 p, bool movable)
    {
        p.canMove = movable;
        p.ShowLight(movable);
    }

    private void HandOver()
    {
        RollButtons.Set(RollButtons.ByTag(Colour), false);
        Flag = false;
        BoardNotice.Show(Texts.Of(null, stackalloc char[64], $"No move \u2014 {RollButtons.NextPresent(Colour).FinisherWord}'s turn"));
        Invoke(nameof(permenal), 1f);
    }

    public void checkBox()
    {
        foreach (var p in pieces)
            // A piece tapped in the first tenth of a second is already on its way: the move, not
            // this check, decides the turn (a six out of spawn keeps it).
            if (p is { canMove: true } or { IsMoving: true }) return;
        HandOver();
    }

    public void permenal()
    {
        PerRandomAnimacion.OnBoard()?.perMeLshuInvoke();
        RollButtons.Set(RollButtons.ByTag(RollButtons.NextPresent(Colour)), true);
        Flag = false;
    }

    protected override void OnUpdate()
    {
        if (CompletedGame && RollButtons.ByName(Colour) is { interactable: true } own)
        {
            own.interactable = false;
            RollButtons.Set(RollButtons.ByName(RollButtons.NextPresent(Colour)), true);
        }
        ShowPlace();
        // A move under way locks the colour's other controls (once, whichever pieces there are).
        if (moving && Array.Exists(pieces, p => p != null))
        {
            RollButtons.Set(RollButtons.Named(Colour.StopName), false);
            RollButtons.Set(RollButtons.Named(Colour.TeleportName), false);
            RollButtons.Set(RollButtons.Named(Colour.BombName), false);
        }
        for (i = 0; i < 4; i++) Judge(pieces[i]);
        i = 3;
        Tint();
    }

    private void ShowPlace()
    {
        var order = gameManager?.whoFinished;
        if (order == null || order.Count == 0 || over || !CompletedGame) return;
        over = true;
        var word = Colour.FinisherWord;
        bool At(int k) => order.Count > k && order[k].name.Contains(word, StringComparison.Ordinal);
        if (At(0))
        {
            if (iLojtarit != null) iLojtarit.sprite = gold;
            if (winnerImg != null) winnerImg.sprite = win;
        }
        else if (At(1)) { if (iLojtarit != null) iLojtarit.sprite = silver; }
        else if (At(2)) { if (iLojtarit != null) iLojtarit.sprite = bronze; }
        else return;
        if (iLojtarit != null) iLojtarit.enabled = true;
        if (winnerImg != null && At(0)) winnerImg.enabled = true;
        portrait?.SetTrigger("PerFund");
    }

    private void Judge(PlayerPieces1? p)
    {
        if (p == null) return;
        var total = p.stepsMoved + NumberGot;
        if (total >= BoardRules.Finished + 1) SetMovable(p, false);
        else if (total < BoardRules.Finished && !p.HomeStretch)
        {
            if (p.stepsMoved == 0) SetMovable(p, NumberGot == 6);
            else SetMovable(p, NumberGot >= 1);
        }
        if (moving) SetMovable(p, false);
    }

    private void Tint()
    {
        if (RollButton is not { } roll || roll.targetGraphic is not { } img) return;
        img.color = roll.interactable || CompletedGame ? Colour.Tint : Color.white;
    }
}
