using System.Collections;
using DiceRace.Engine;
using DiceRace.Engine.Animation;
using DiceRace.Engine.Audio;
using DiceRace.Engine.Network;
using DiceRace.Engine.Routines;

namespace DiceRace.Online;

/// One online piece: where it stands on its team's route, and the move every client plays for it.
public class PieceHandler : Behaviour
{
    public const float CapturePause = 0.5f;

    public string m_color = "";
    public float m_moveTime = 0.25f;
    public int m_currentSlotIndex = -1;
    public SlotHandler? m_currentSlot;
    public int m_teamIndex;
    public PlayerHandler? m_playerHandler;
    public Animator? m_animator;
    public AudioClip? m_teleportClip, m_moveClip, m_safeClip, m_returnClip;
    public AudioSource? m_audioSource;
    public Dictionary<string, int> m_stackedPieces = new();

    /// True from the start of a move until it has landed and handed the turn on.
    public bool IsMoving { get; private set; }

    protected override void OnStart()
    {
        m_playerHandler = GameObject.FindWithTag(PlayerHandler.Tag)?.GetComponent<PlayerHandler>();
        m_animator = GetComponent<Animator>();
        if (m_animator != null) m_animator.speed = 1 / m_moveTime;
        m_audioSource = GetComponent<AudioSource>();
    }

    private PlayerHandler Handler => m_playerHandler ??= GameObject.FindWithTag(PlayerHandler.Tag)!.GetComponent<PlayerHandler>()!;
    private PlayerHandler.Team Team => Handler.m_teamList[m_teamIndex];

    /// Received by every client; the controller checks the sender and the move before it runs.
    [RemoteCall]
    public void Move(int slots, bool teleport, RemoteCallInfo info)
    {
        if (Handler.AcceptMove(this, slots, teleport, info.Sender)) StartRoutine(Moving(slots, teleport));
    }

    private IEnumerator Moving(int slots, bool teleport)
    {
        IsMoving = true;
        var handler = Handler;
        var team = Team;
        var roll = handler.Roll;

        // Leaving: a lone piece left beside a pair that breaks up is exposed.
        var from = m_currentSlot!;
        from.RemovePiece(gameObject);
        from.DisplayPieces();
        handler.m_hasPlayed = true;
        if (from.m_slotType != SlotHandler.Type.Safe && Exposed(from) is { } exposed) exposed.Eliminate();

        // Walking.
        var left = slots;
        while (left > 0)
        {
            if (teleport)
            {
                Play(m_teleportClip);
                m_animator?.SetTrigger("Teleport");
                m_currentSlotIndex += slots - 1;
                left = 1;
                if (handler.IsLocalTurn) handler.m_isTeleporting = false;
            }
            else m_animator?.SetTrigger("Move");
            m_currentSlotIndex++;
            m_currentSlot = team.slots[m_currentSlotIndex].GetComponent<SlotHandler>();
            StartRoutine(MoveToPosition(m_moveTime));
            yield return new WaitForSeconds(m_moveTime);
            left--;
        }

        // Landing.
        var to = m_currentSlot!;
        to.AddPiece(gameObject);
        var captures = new List<PieceHandler>();
        if (to.m_slotType == SlotHandler.Type.Safe) Play(m_safeClip);
        else
        {
            captures = CaptureList(to);
            if (captures.Count > 0)
            {
                m_animator?.SetTrigger(to.m_side == SlotHandler.Side.Default ? "Knock" : "KnockInverse");
                yield return new WaitForSeconds(CapturePause);
                foreach (var c in captures) c.Eliminate();
            }
        }
        if (handler.IsLocalTurn && to.m_slotType == SlotHandler.Type.Teleport) handler.AddTeleport();
        if (handler.IsLocalTurn && to.m_slotType == SlotHandler.Type.Bomb) handler.AddBomb();
        to.DisplayPieces();
        IsMoving = false;
        if (to.m_slotType == SlotHandler.Type.End)
        {
            m_animator?.SetTrigger("End");
            if (to.m_pieces.Count == 4) handler.EndMatch();
        }
        handler.MoveEnded(!teleport && (roll == 6 || captures.Count > 0), m_teamIndex, to);
    }

    /// The first piece left on a cell, when it is now a lone piece beside another team's piece.
    private PieceHandler? Exposed(SlotHandler cell)
    {
        if (cell.m_pieces.Count == 0) return null;
        var first = cell.m_pieces[0];
        var marked = false;
        foreach (var p in cell.m_pieces)
        {
            m_stackedPieces[p.name] = m_stackedPieces.GetValueOrDefault(p.name) + 1;
            if (p.name != first.name && m_stackedPieces[first.name] == 1 && cell.m_slotType != SlotHandler.Type.Spawn
                && !p.name.Contains(cell.m_color, StringComparison.Ordinal)) marked = true;
        }
        m_stackedPieces.Clear();
        return marked ? first.GetComponent<PieceHandler>() : null;
    }

    /// The opposing pieces a piece stopping on this cell sends home: lone pieces of each colour.
    private List<PieceHandler> CaptureList(SlotHandler cell)
    {
        var candidates = new List<PieceHandler>();
        foreach (var p in cell.m_pieces)
        {
            if (p.name == name || p.GetComponent<PieceHandler>() is not { } h) continue;
            if (cell.m_slotType == SlotHandler.Type.Spawn && h.m_color == cell.m_color) continue;
            candidates.Add(h);
            m_stackedPieces[h.m_color] = m_stackedPieces.GetValueOrDefault(h.m_color) + 1;
        }
        candidates.RemoveAll(h => m_stackedPieces[h.m_color] >= 2);
        m_stackedPieces.Clear();
        return candidates;
    }

    /// Sends the piece to the first free Home cell of its team.
    public void Eliminate()
    {
        if (m_currentSlot != null)
        {
            m_currentSlot.RemovePiece(gameObject);
            m_currentSlot.DisplayPieces();
        }
        Play(m_returnClip);
        foreach (var home in Team.homes)
        {
            var cell = home.GetComponent<SlotHandler>()!;
            if (cell.m_pieces.Count > 0) continue;
            cell.AddPiece(gameObject);
            m_currentSlotIndex = -1;
            m_currentSlot = cell;
            StartRoutine(MoveToPosition(m_moveTime));
            m_animator?.SetTrigger("Move");
            return;
        }
    }

    /// Glides to the current cell, following it if it is re-spread meanwhile.
    public IEnumerator MoveToPosition(float timeToMove)
    {
        var start = transform.position;
        var progress = 0f;
        Play(m_moveClip);
        while (progress < 1)
        {
            progress += Time.DeltaTime / timeToMove;
            transform.position = System.Numerics.Vector3.Lerp(start, m_currentSlot!.PlaceOf(gameObject), MathF.Min(1, progress));
            yield return null;
        }
    }

    private void Play(AudioClip? clip)
    {
        if (clip == null || m_audioSource == null) return;
        m_audioSource.clip = clip;
        m_audioSource.Play();
    }
}
