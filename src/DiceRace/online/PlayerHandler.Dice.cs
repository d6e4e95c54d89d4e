using System.Collections;
using System.Globalization;
using DiceRace.Engine;
using DiceRace.Engine.Network;
using DiceRace.Engine.Routines;
using announcementHandler;

namespace DiceRace.Online;

public partial class PlayerHandler
{
    public const float TurnSeconds = 30f;
    public const float TurnPause = 1.77f;
    public const float AnnounceSeconds = 5f;
    /// How far ahead of this client's countdown the roller's may run out (latency).
    public const float TimeoutSlack = 1f;

    private enum Phase { Spinning, Choosing, Done }

    private Phase phase = Phase.Spinning;
    private bool spinning;
    private bool shuffled;
    private RoutineHandle? turnRoutine;
    private SeatState[] seats = [];

    /// Master only, at the start: shuffles the faces and tells the others.
    public void ShuffleDice()
    {
        var n = m_diceNumbers.Length;
        for (var k = 0; k < n - 1; k++)
        {
            var r = Random.Range(k, n);
            (m_diceNumbers[k], m_diceNumbers[r]) = (m_diceNumbers[r], m_diceNumbers[k]);
        }
        shuffled = true;
        View.Rpc(nameof(ShuffleDice), RpcTarget.Others, (int[])m_diceNumbers.Clone());
    }

    [RemoteCall]
    public void ShuffleDice(int[] dice, RemoteCallInfo info)
    {
        if (!Check(!shuffled && !rolledOnce, "ShuffleDice", info, "the die was already shuffled or rolled")) return;
        if (!Check(info.Sender == Engine.Rooms.CurrentRoom?.MasterClientId, "ShuffleDice", info, "only the master shuffles")) return;
        if (!Check(IsPermutation(dice), "ShuffleDice", info, "not an order of the six faces")) return;
        shuffled = true;
        m_diceNumbers = (int[])dice.Clone();
    }

    private static bool IsPermutation(int[] dice) => dice.Length == 6 && dice.Order().SequenceEqual([1, 2, 3, 4, 5, 6]);

    private bool rolledOnce;

    /// -1: one step of the spinning die. Otherwise the die stops at that index.
    public IEnumerator TurnDice(int number)
    {
        if (number >= 0)
        {
            m_currentDiceNumber = number;
            StopDice();
            ShowFace();
            yield break;
        }
        if (!m_isTurning)
        {
            spinning = false;
            ShowFace();
            yield break;
        }
        spinning = true;
        m_currentDiceNumber = (m_currentDiceNumber + 1) % m_diceNumbers.Length;
        yield return new WaitForSeconds(m_diceTurnSpeed);
        StartRoutine(TurnDice(-1));
        ShowFace();
    }

    /// The roller's stop, received by the others.
    [RemoteCall]
    public void TurnDice(int number, RemoteCallInfo info)
    {
        if (Hold(() => TurnDice(number, info))) return;
        if (!FromTurn("TurnDice", info) || !Check(phase == Phase.Spinning && !m_hasPlayed, "TurnDice", info, "the die is not spinning for this turn")) return;
        if (!Check(number >= 0 && number < m_diceNumbers.Length, "TurnDice", info, "no such face index")) return;
        StartRoutine(TurnDice(number));
    }

    private void ShowFace()
    {
        if (m_dice != null && m_diceSprites.Length >= 6) m_dice.sprite = m_diceSprites[m_diceNumbers[m_currentDiceNumber] - 1];
    }

    /// The dice button: stops the die and evaluates the roll.
    public void StopDice()
    {
        if (phase != Phase.Spinning || m_hasPlayed || m_matchEnded) return;
        m_isTurning = false;
        rolledOnce = true;
        m_diceSpinningSource?.Stop();
        PlayOnce(m_throwDiceClip);
        SetButtons(false);
        var roll = Roll;
        var team = m_teamList[m_currentPlayerTurn];
        var seat = seats[m_currentPlayerTurn];
        var movable = MovablePieces(m_currentPlayerTurn, roll).Count;
        phase = movable > 0 ? Phase.Choosing : Phase.Done;
        // Every client keeps the roller's starting rolls, so it knows which call must follow.
        var repeat = movable == 0 && (roll == 6 || seat.startingLeft > 0);
        if (movable > 0 || roll == 6) seat.startingLeft = 0;
        else if (seat.startingLeft > 0) seat.startingLeft--;
        expectedAfterRoll = movable == 0 ? (repeat ? nameof(RepeatPlayerTurn) : nameof(NextPlayerTurn)) : null;
        string message;
        if (IsLocalTurn)
        {
            View.Rpc(nameof(TurnDice), RpcTarget.Others, m_currentDiceNumber);
            foreach (var p in MovablePieces(m_currentPlayerTurn, roll)) p.GetComponent<Engine.Animation.Animator>()?.SetBool("Glow", true);
            m_startingTurns = seat.startingLeft;
            if (movable == 0)
            {
                m_hasPlayed = true;
                View.Rpc(repeat ? nameof(RepeatPlayerTurn) : nameof(NextPlayerTurn), RpcTarget.All);
            }
            message = "You Rolled " + roll;
        }
        else message = team.name + " Rolled " + roll;
        AnnouncementHandler.Announce(message, AnnounceSeconds, team.color);
    }

    /// The name of the only turn call the roller may send after a roll that moved nothing.
    private string? expectedAfterRoll;

    /// Pieces of a seat that may move with this roll.
    private List<PieceHandler> MovablePieces(int seat, int roll)
    {
        var list = new List<PieceHandler>();
        foreach (var go in m_teamList[seat].pieces)
        {
            var p = go.GetComponent<PieceHandler>()!;
            if (go.activeSelf && MatchRules.MayMove(p.m_currentSlotIndex, roll, RouteLength(seat))) list.Add(p);
        }
        return list;
    }

    public void StopGlow()
    {
        foreach (var go in m_teamList[m_localPlayerIndex].pieces) go.GetComponent<Engine.Animation.Animator>()?.SetBool("Glow", false);
    }

    protected override void OnUpdate()
    {
        if (m_turnTimer > 0)
        {
            if (m_hasPlayed) return;
            m_turnTimer -= Time.DeltaTime;
            if (m_title != null) m_title.text = Title();
            return;
        }
        if (!IsLocalTurn || m_skippedTurn || m_matchEnded || m_hasPlayed) return;
        m_skippedTurn = true;
        m_isTurning = false;
        m_isTeleporting = false;
        m_startingTurns = 0;
        m_skippedTurns++;
        m_diceSpinningSource?.Stop();
        SetButtons(false);
        StopGlow();
        if (m_skippedTurns < 3) View.Rpc(nameof(NextPlayerTurn), RpcTarget.All);
        else LeaveMatch(true);
    }

    private string Title()
    {
        var who = IsLocalTurn ? "Your" : m_teamList[m_currentPlayerTurn].name + "'s";
        var t = Math.Max(0, m_turnTimer);
        var minutes = (int)Math.Round(t / 60, MidpointRounding.ToEven);
        var seconds = (int)Math.Round(t % 60, MidpointRounding.ToEven);
        return who + " Turn <color=white>(" + minutes.ToString(CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture) + ")</color>";
    }

    [RemoteCall]
    public void NextPlayerTurn(RemoteCallInfo info)
    {
        if (Hold(() => NextPlayerTurn(info))) return;
        if (!FromTurn("NextPlayerTurn", info) || !Check(TurnCallAllowed(nameof(NextPlayerTurn)), "NextPlayerTurn", info, "the turn is not over")) return;
        EndTurn(repeat: false);
    }

    [RemoteCall]
    public void RepeatPlayerTurn(RemoteCallInfo info)
    {
        if (Hold(() => RepeatPlayerTurn(info))) return;
        if (!FromTurn("RepeatPlayerTurn", info) || !Check(TurnCallAllowed(nameof(RepeatPlayerTurn)), "RepeatPlayerTurn", info, "no repeat was earned")) return;
        EndTurn(repeat: true);
    }

    /// A turn call is allowed after a roll that moved nothing (the one the roll called for), after
    /// a bomb (next only), or once the roller's countdown has run out (next only).
    private bool TurnCallAllowed(string call)
    {
        if (phase == Phase.Done) return expectedAfterRoll == call;
        var timedOut = m_turnTimer <= TimeoutSlack;
        if (timedOut && call == nameof(NextPlayerTurn))
        {
            // A timeout clears the roller's starting rolls and spends a teleport not yet placed.
            seats[m_currentPlayerTurn].startingLeft = 0;
            teleportArmed = false;
            return true;
        }
        return false;
    }

    /// The turn's action is over: the next turn (or the same seat's again) begins after the pause.
    private void EndTurn(bool repeat)
    {
        phase = Phase.Done;
        expectedAfterRoll = null;
        m_hasPlayed = true;
        if (turnRoutine != null) return;
        turnRoutine = StartRoutine(repeat ? RepeatTurn() : NextTurn());
    }

    private IEnumerator NextTurn()
    {
        if (m_matchEnded) { turnRoutine = null; yield break; }
        var next = NextSeat(m_currentPlayerTurn);
        // Empty seats are passed over without a pause; their pieces come off the board now.
        while (!SeatPresent(next) && next != m_currentPlayerTurn)
        {
            ClearSeat(next);
            m_currentPlayerTurn = next;
            next = NextSeat(next);
        }
        yield return new WaitForSeconds(TurnPause);
        m_currentPlayerTurn = next;
        BeginTurn("Your Turn", m_teamList[next].name + "'s Turn");
    }

    private IEnumerator RepeatTurn()
    {
        if (m_matchEnded) { turnRoutine = null; yield break; }
        yield return new WaitForSeconds(TurnPause);
        if (!SeatPresent(m_currentPlayerTurn))
        {
            // The seat left while earning its repeat: the turn goes on to the next present seat.
            ClearSeat(m_currentPlayerTurn);
            turnRoutine = null;
            turnRoutine = StartRoutine(NextTurn());
            yield break;
        }
        BeginTurn("Your Turn Again", m_teamList[m_currentPlayerTurn].name + "'s Turn Again");
    }

    private int NextSeat(int seat) => seat + 1 >= m_playerList.Count ? 0 : seat + 1;

    private void BeginTurn(string mine, string theirs)
    {
        turnRoutine = null;
        if (m_matchEnded) return;
        phase = Phase.Spinning;
        teleportArmed = false;
        m_isTurning = true;
        if (!spinning) StartRoutine(TurnDice(-1));
        m_diceSpinningSource?.Play();
        m_skippedTurn = false;
        m_turnTimer = TurnSeconds;
        m_hasPlayed = false;
        var team = m_teamList[m_currentPlayerTurn];
        AnnouncementHandler.Announce(IsLocalTurn ? mine : theirs, AnnounceSeconds, team.color);
        if (m_dicePlayerTurn != null) m_dicePlayerTurn.color = team.color;
        if (m_title != null) m_title.color = team.color;
        SetButtons(IsLocalTurn);
        DrainHeld();
    }

    private void PlayOnce(Engine.Audio.AudioClip? clip)
    {
        if (clip == null || m_audioSource == null) return;
        m_audioSource.clip = clip;
        m_audioSource.Play();
    }
}
