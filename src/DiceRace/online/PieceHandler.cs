using System.Collections;
using DiceRace.Engine;
using DiceRace.Engine.Animation;
using DiceRace.Engine.Audio;
using DiceRace.Engine.Network;
using DiceRace.Engine.Routines;
using DiceRace.Rules;

namespace DiceRace.Online;

/// One online piece: where it stands on its team's route, and the walk every client shows for its moves.
public class PieceHandler : Behaviour
{
    public const float CapturePause = 0.5f;
    /// A teleport's jump: the piece spins away on its cell and back on the cell it lands on.
    public const float TeleportTime = 0.8f;
    /// A piece sent home flies back to its yard in this time; the turn's pause covers the flight.
    public const float ReturnTime = 0.8f;

    // Waits are read-only: one of each length serves every walk.
    private static readonly WaitForSeconds CaptureWait = new(CapturePause), HalfTeleport = new(TeleportTime / 2);
    private WaitForSeconds? stepWait;

    public string m_color = "";
    public float m_moveTime = 0.25f;
    public int m_currentSlotIndex = -1;
    public SlotHandler? m_currentSlot;
    public int m_teamIndex;
    public PlayerHandler? m_playerHandler;
    public Animator? m_animator;
    public AudioClip? m_teleportClip, m_moveClip, m_safeClip, m_returnClip;
    public AudioSource? m_audioSource;

    protected override void OnStart()
    {
        m_playerHandler = GameObject.FindWithTag(PlayerHandler.Tag)?.GetComponent<PlayerHandler>();
        m_animator = GetComponent<Animator>();
        if (m_animator != null) m_animator.speed = 1 / m_moveTime;
        m_audioSource = GetComponent<AudioSource>();
    }

    private PlayerHandler Handler => m_playerHandler ??= GameObject.FindWithTag(PlayerHandler.Tag)!.GetComponent<PlayerHandler>()!;
    private PlayerHandler.Team Team => Handler.m_teamList[m_teamIndex];

    /// Received by every client; the rules model checks the sender and the move before it runs.
    [RemoteCall]
    public void Move(int slots, bool teleport, RemoteCallInfo info) => Handler.ReceiveMove(this, slots, teleport, info.Sender);

    /// Shows a move the model has made: leaving (and a pair left exposed), the walk, the knock and
    /// pause before a capture, the landing, then the end or the next turn.
    internal IEnumerator Moving(Outcome outcome, bool teleport)
    {
        var handler = Handler;
        var team = Team;
        handler.m_hasPlayed = true;
        handler.Showing = "move";
        if (m_teamIndex == handler.m_localPlayerIndex) handler.StopGlow();
        var from = m_currentSlot!;
        from.RemovePiece(gameObject);
        from.DisplayPieces();
        foreach (var sent in outcome.Exposed) handler.SendHome(sent);

        var startIndex = m_currentSlotIndex;
        for (var step = 0; step < outcome.Path.Count; step++)
        {
            var cell = outcome.Path[step];
            m_currentSlotIndex = Array.IndexOf(team.slots, handler.SlotOf(cell).gameObject);
            m_currentSlot = handler.SlotOf(cell);
            if (teleport)
            {
                m_audioSource?.Play(m_teleportClip);
                m_animator?.SetTrigger("Teleport");
                if (m_teamIndex == handler.m_localPlayerIndex) handler.m_isTeleporting = false;
                handler.AnnounceTeleport(m_teamIndex, m_currentSlotIndex - startIndex);
                yield return Teleporting();
                continue;
            }
            m_animator?.SetTrigger("Move");
            StartRoutine(MoveToPosition(m_moveTime));
            if (stepWait?.Seconds != m_moveTime) stepWait = new WaitForSeconds(m_moveTime);
            yield return stepWait;
        }

        var to = m_currentSlot!;
        to.AddPiece(gameObject);
        if (to.m_slotType == SlotHandler.Type.Safe) m_audioSource?.Play(m_safeClip);
        else if (outcome.Captured.Count > 0)
        {
            m_animator?.SetTrigger(to.m_side == SlotHandler.Side.Default ? "Knock" : "KnockInverse");
            handler.Showing = "capture";
            yield return CaptureWait;
            foreach (var sent in outcome.Captured) handler.SendHome(sent);
            handler.AnnounceCapture(m_teamIndex, outcome.Captured);
        }
        if (outcome.ReachedEnd) m_animator?.SetTrigger("End");
        to.DisplayPieces();
        yield return handler.MoveEnded(outcome);
    }

    /// Sends the piece to a Home cell of its team.
    public void Eliminate(SlotHandler home)
    {
        if (m_currentSlot != null)
        {
            m_currentSlot.RemovePiece(gameObject);
            m_currentSlot.DisplayPieces();
        }
        m_audioSource?.Play(m_returnClip);
        home.AddPiece(gameObject);
        m_currentSlotIndex = -1;
        m_currentSlot = home;
        StartRoutine(Returning(ReturnTime));
        m_animator?.SetTrigger("Return");
    }

    /// Stays on its cell while it spins away, then stands on the cell it jumped to as it spins back.
    private IEnumerator Teleporting()
    {
        yield return HalfTeleport;
        transform.position = m_currentSlot!.PlaceOf(gameObject);
        yield return HalfTeleport;
    }

    /// Flies to its Home cell in an arc over the board, easing in and out, so a capture is seen.
    private IEnumerator Returning(float timeToMove)
    {
        var start = transform.position;
        var progress = 0f;
        while (progress < 1)
        {
            progress = MathF.Min(1, progress + Time.DeltaTime / timeToMove);
            var eased = progress * progress * (3 - 2 * progress);
            var at = System.Numerics.Vector3.Lerp(start, m_currentSlot!.PlaceOf(gameObject), eased);
            transform.position = at with { Y = at.Y + 1.5f * MathF.Sin(progress * MathF.PI) };
            yield return null;
        }
    }

    /// Glides to the current cell, following it if it is re-spread meanwhile.
    public IEnumerator MoveToPosition(float timeToMove)
    {
        var start = transform.position;
        var progress = 0f;
        m_audioSource?.Play(m_moveClip);
        while (progress < 1)
        {
            progress += Time.DeltaTime / timeToMove;
            transform.position = System.Numerics.Vector3.Lerp(start, m_currentSlot!.PlaceOf(gameObject), MathF.Min(1, progress));
            yield return null;
        }
    }
}
