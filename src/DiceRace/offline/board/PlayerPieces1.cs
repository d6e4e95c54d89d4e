using System.Numerics;
using DiceRace.Engine;
using DiceRace.Engine.Animation;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.Routines;
using DiceRace.Offline.Turns;
using DiceRace.UI;

namespace DiceRace.Offline.Board;

/// One piece of the offline board: its progress, light, safety and tap handling. The colour classes
/// only say which colour they are; the move routine is in PieceMove.cs.
public abstract partial class PlayerPieces1 : Behaviour
{
    public Vector3 startPosition;
    /// The piece may move with the roll shown.
    public bool canMove { get => movable; set => Watched(ref movable, value); }
    private bool movable;
    /// The object that carries the four turn controllers ("Skripta per button").
    public GameObject? g;
    public int stepsMoved;
    public SpriteRenderer? Drita, Drita1, Drita2, Drita3;
    public Sprite? meDrite, paDrite;
    public int later;
    /// Path index of the cell the piece last stepped onto.
    public int perMiNjeh { get => pathIndex; set => Watched(ref pathIndex, value); }
    private int pathIndex;
    public int mrenaNshpi { get => stretchSteps; set => Watched(ref stretchSteps, value); }
    private int stretchSteps;
    public int intiPerFillim;
    public bool kaltert, verdhe, gjelber, kuqe;
    public bool safe { get => isSafe; set => Watched(ref isSafe, value); }
    private bool isSafe;
    public bool blueNshpi { get => blueHome; set => Watched(ref blueHome, value); }
    private bool blueHome;
    public bool redNshpi, greenNshpi, yellowNshpi;
    /// From a tap until half a second after the move it started has ended.
    public bool justMoved { get => tapped; set => Watched(ref tapped, value); }
    private bool tapped;
    /// The cell the piece stands on; the cell it leaves and the one it lands on are both woken.
    public GameObject? pozicioni
    {
        get => standsOn;
        set
        {
            if (value == standsOn) return;
            standsOn = value;
            var left = cell;
            cell = value?.GetComponent<Circle>();
            left?.Wake();
            Changed();
        }
    }
    private GameObject? standsOn;
    private Circle? cell;
    // The cells that read this piece's state in their passes; they sleep until it changes.
    // Room for the cells holding the piece and those it last moved on to.
    private readonly List<Circle> watchers = new(16);
    public float speed;
    public Animator? anim;
    public GameObject? home;
    public PathObjectParent? pathsParent;
    /// The board as the colour classes find it at their start.
    public PathObjectParent? pathsParents;
    public bool canTP;
    public int ID;
    public GameObject? Timer;

    private RoutineHandle moveRoutine;
    private SpriteRenderer? ownRenderer;
    private BoxCollider2D? box;
    private TurnController? blueController;

    /// The colour this class stands for.
    public abstract Hue Colour { get; }

    internal void Watch(Circle c) => watchers.Add(c);
    internal void Unwatch(Circle c) => watchers.Remove(c);

    private void Watched<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        Changed();
    }

    /// Something a cell reads of this piece changed: the cell it stands on and those holding it settle again.
    internal void Changed()
    {
        cell?.Wake();
        foreach (var w in watchers) w.Wake();
        cue?.Wake();
    }

    /// The ring that shows the piece may move; it sleeps while hidden.
    internal MoveCue? cue;

    protected override void OnCreate()
    {
        blueNshpi = redNshpi = greenNshpi = yellowNshpi = false;
        safe = false;
        speed = 3;
        startPosition = transform.position;
        ownRenderer = GetComponent<SpriteRenderer>();
        box = GetComponent<BoxCollider2D>();
        Drita = ownRenderer;
        anim?.SetTrigger("PerHecje");
        canTP = false;
        pathsParent = GameObject.FindObjectOfType<PathObjectParent>();
        RollButtons.Set(RollButtons.ByTag(Hue.Blue), true);
        RollButtons.Set(RollButtons.ByTag(Hue.Red), false);
        RollButtons.Set(RollButtons.ByTag(Hue.Yellow), false);
        RollButtons.Set(RollButtons.ByTag(Hue.Green), false);
    }

    protected override void OnStart()
    {
        ID = Colour.ID;
        intiPerFillim = 0;
        pathsParents = GameObject.FindObjectOfType<PathObjectParent>();
        blueController = g?.GetComponent<PerButton>();
    }

    /// This piece's own turn controller.
    public TurnController? Controller
    {
        get
        {
            // Looked up once per carrier and colour: the cues ask every frame.
            if (g != controllerOn || ID != controllerId)
            {
                controllerOn = g;
                controllerId = ID;
                controller = g == null ? null : TurnController.On(g, ID);
            }
            return controller;
        }
    }
    private GameObject? controllerOn;
    private int controllerId;
    private TurnController? controller;

    /// Every colour's turn controller on the carrier, found again only once the scene's components changed.
    private TurnController[] Controllers
    {
        get
        {
            var now = GameObject.FindVersionOf(Engine);
            // The move keeps the array it was given, so the same controllers keep the same array.
            if (g != allOn || now != allAt) (allOn, allAt, all) = (g, now, g == null ? [] : TurnController.AllOn(g, all));
            return all;
        }
    }
    private GameObject? allOn;
    private int allAt = -1;
    private TurnController[] all = [];

    /// The light renderer the rules use for this piece's colour (Drita for blue .. Drita3 for yellow).
    public SpriteRenderer? Light => ID switch { 2 => Drita1, 3 => Drita2, 4 => Drita3, _ => Drita };

    /// The home-stretch flag of this piece's colour.
    public bool HomeStretch => ID switch { 2 => kuqe, 3 => gjelber, 4 => verdhe, _ => kaltert };

    /// Shows the lit or the unlit look on the colour's light renderer.
    public void ShowLight(bool lit)
    {
        if (Light is { } r) r.sprite = lit ? meDrite : paDrite;
    }

    protected override void OnUpdate()
    {
        if (canMove)
        {
            if (box != null) box.enabled = true;
            if (ownRenderer != null) ownRenderer.enabled = true;
            if (anim != null && anim.IsInState("Bashk")) anim.SetTrigger("BashkDil");
        }
        else if (box != null) box.enabled = false;
        if (justMoved && ownRenderer != null) ownRenderer.enabled = true;
        canTP = stepsMoved >= 1 && stepsMoved <= BoardRules.LastTeleportable;
        if (blueController is { NumberGot: BoardRules.TeleportArmed } && stepsMoved >= 48)
        {
            canMove = false;
            if (ownRenderer != null) ownRenderer.sprite = paDrite;
        }
        if (stepsMoved > 50)
        {
            switch (ID)
            {
                case 1: blueNshpi = true; break;
                case 2: redNshpi = true; break;
                case 3: greenNshpi = true; break;
                case 4: yellowNshpi = true; break;
            }
        }
    }

    protected override void OnTap() => Tap();

    /// What a tap on the piece does; the turn timer's automatic move calls it too.
    public void Tap()
    {
        justMoved = true;
        if (Controller is { NumberGot: >= 1 } && canMove) MoveSteps();
        Invoke(nameof(invoki), 0.1f);
    }

    /// Makes this piece the last tapped one of every cell it could stand on.
    public void invoki()
    {
        // A tap that started no move (a refused tap, or one in the frame before the lights were
        // taken back) must not leave the colour marked as moving: that would lock it out for good.
        if (Controller is { } c && IsMoving) c.moving = true;
        if (pathsParents == null) return;
        foreach (var cell in pathsParents.PathOf(ID)) MarkLastTapped(cell);
        if (pathsParents.commonPathPoints.Length > Colour.OffPathRing)
            MarkLastTapped(pathsParents.commonPathPoints[Colour.OffPathRing]);
    }

    private void MarkLastTapped(GameObject cell)
    {
        if (cell.GetComponent<Circle>() is { } circle) circle.lojtari = gameObject;
    }

    /// A move started by a tap is still under way.
    public bool IsMoving => !moveRoutine.IsDone;

    /// Back to spawn: a capture or a bomb.
    public void pozicioniNfillim()
    {
        transform.position = startPosition;
        pozicioni = null;
        stepsMoved = 0;
        perMiNjeh = 0;
        mrenaNshpi = 0;
        kaltert = verdhe = gjelber = kuqe = false;
        if (ownRenderer != null) ownRenderer.enabled = true;
        // Full size in the yard, whatever it was drawn as on the board (small in a group).
        anim?.Play("Idle");
        AudioManager.PlayInScene("StartPos");
    }

    public void CheckPosition() =>
        safe = BoardRules.IsSafeRingIndex(perMiNjeh) || perMiNjeh > 50 || blueNshpi;

    /// Called by name half a second after a move ends.
    public void justMovedbool()
    {
        CheckPosition();
        justMoved = false;
        pozicioni?.GetComponent<Circle>()?.pieces();
    }
}
