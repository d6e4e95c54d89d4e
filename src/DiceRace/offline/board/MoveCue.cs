using System.Numerics;
using DiceRace.Engine;
using DiceRace.Engine.Graphics;

namespace DiceRace.Offline.Board;

/// The ring round a piece that may move now: it pulses while the piece is the player's to tap, so
/// the choice shows on any yard colour, and is hidden otherwise. The online board's pieces wear the
/// same ring, lit by their own test.
public sealed class MoveCue : Behaviour
{
    public PlayerPieces1? piece;
    /// Whether the ring shows, for a piece that is not an offline one.
    public Func<bool>? lit;
    public SpriteRenderer? ring;
    public float period = 0.8f;

    protected override void OnStart()
    {
        if (piece != null) piece.cue = this;
    }

    /// The offline piece or its roll changed: the ring looks again from the next update.
    public void Wake() => enabled = true;

    protected override void OnUpdate()
    {
        if (ring == null) return;
        var on = lit?.Invoke() ?? piece is { canMove: true, justMoved: false, Controller.NumberGot: > 0 };
        ring.enabled = on;
        // An offline piece's ring sleeps while hidden: its piece and its colour's roll wake it.
        if (!on && lit == null && piece != null) enabled = false;
        if (!on) return;
        var k = 0.5f + 0.5f * MathF.Sin((float)Time.Time * MathF.Tau / period);
        transform.localScale = new Vector3(1.05f + 0.25f * k);
        ring.color = Color.white.WithAlpha(0.55f + 0.45f * k);
    }
}
