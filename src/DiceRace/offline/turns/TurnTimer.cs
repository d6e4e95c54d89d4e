using System.Globalization;
using DiceRace.Engine;
using DiceRace.Engine.UI;
using DiceRace.Offline.Board;

namespace DiceRace.Offline.Turns;

/// A colour's 15-second turn clock: at half a second left it taps the first movable piece for a
/// slow player, and at zero it passes the turn. It stands still while the game is paused.
/// The four colour classes differ only by their row of <see cref="Hue"/>.
public abstract class TurnTimer : Behaviour
{
    public const float TurnSeconds = 15;

    public TextLabel? seconds;
    /// The colour's roll button; the clock runs while it is interactable.
    public Button? Button;
    public float secFloat;
    /// The colour's pieces in the order automatic movement tries them.
    public GameObject[] gmob = [];
    public bool done;

    public abstract Hue Colour { get; }

    private TurnController? controller;
    private Pause? pauseFlag;

    protected override void OnCreate()
    {
        done = false;
        secFloat = TurnSeconds;
    }

    protected override void OnStart()
    {
        var scripts = GameObject.Find("Skripta per button");
        controller = scripts == null ? null : TurnController.On(scripts, Colour.ID);
        pauseFlag = GameObject.Find("Pause")?.GetComponent<Pause>();
    }

    protected override void OnUpdate()
    {
        if (RollButtons.IsInteractable(Button))
        {
            // A move under way is the turn being played: the clock waits for its end (which
            // hands the turn on, or restarts the clock for another roll).
            if (pauseFlag is not { pause: true } && !Moving) secFloat -= Time.DeltaTime;
            Show(secFloat < 9.5f ? "0:0" : "0:");
        }
        else
        {
            if (seconds != null) seconds.text = " ";
            secFloat = TurnSeconds;
        }
        if (controller is { NumberGot: BoardRules.TeleportArmed })
            RollButtons.Set(RollButtons.Named(Colour.StopName), false);
        if (secFloat <= 0.5f && !done)
        {
            foreach (var p in Pieces)
            {
                if (p is not { canMove: true } piece) continue;
                piece.Tap();
                done = true;
                Invoke(nameof(AutomaticMovement), 1f);
                break;
            }
        }
        if (secFloat <= 0)
        {
            RollButtons.Set(Button, false);
            RollButtons.Set(RollButtons.ByTag(RollButtons.NextPresent(Colour)), true);
        }
    }

    private bool Moving
    {
        get
        {
            foreach (var p in Pieces)
                if (p is { IsMoving: true }) return true;
            return false;
        }
    }

    // A new string only when the shown text changes, not in every frame of the countdown; and
    // formatted only when the whole second it rounds to changes (a half is formatted to be sure).
    private void Show(string prefix)
    {
        if (seconds == null) return;
        var whole = MathF.Round(secFloat, MidpointRounding.AwayFromZero);
        var negative = float.IsNegative(secFloat);
        if (ReferenceEquals(seconds.text, shownText) && ReferenceEquals(prefix, shownPrefix) && whole == shownWhole
            && negative == shownNegative && MathF.Abs(secFloat - MathF.Truncate(secFloat)) != 0.5f) return;
        (shownPrefix, shownWhole, shownNegative) = (prefix, whole, negative);
        Format(seconds, prefix);
        shownText = seconds.text;
    }
    private string? shownText, shownPrefix;
    private float shownWhole = float.NaN;
    private bool shownNegative;

    private void Format(TextLabel label, string prefix)
    {
        Span<char> text = stackalloc char[prefix.Length + 16];
        prefix.CopyTo(text);
        if (!secFloat.TryFormat(text[prefix.Length..], out var n, "F0", CultureInfo.InvariantCulture)) return;
        if (label.text.AsSpan().SequenceEqual(text[..(prefix.Length + n)])) return;
        label.text = Texts.Intern(text[..(prefix.Length + n)]);
    }

    public void AutomaticMovement() => done = false;

    // The pieces of gmob, looked up again only once the scene's objects or components changed.
    private PlayerPieces1?[] pieces = [];
    private GameObject[]? piecesOf;
    private int piecesAt = -1;

    private PlayerPieces1?[] Pieces
    {
        get
        {
            var now = GameObject.FindVersionOf(Engine);
            if (now == piecesAt && piecesOf == gmob) return pieces;
            (piecesAt, piecesOf) = (now, gmob);
            if (pieces.Length != gmob.Length) pieces = new PlayerPieces1?[gmob.Length];
            for (var k = 0; k < gmob.Length; k++) pieces[k] = gmob[k].GetComponent<PlayerPieces1>();
            return pieces;
        }
    }
}

/// Blue's turn clock.
public sealed class TimerKaltert : TurnTimer { public override Hue Colour => Hue.Blue; }
/// Red's turn clock.
public sealed class TimerKuq : TurnTimer { public override Hue Colour => Hue.Red; }
/// Green's turn clock.
public sealed class TimerGjelbert : TurnTimer { public override Hue Colour => Hue.Green; }
/// Yellow's turn clock.
public sealed class TimerVerdhe : TurnTimer { public override Hue Colour => Hue.Yellow; }
