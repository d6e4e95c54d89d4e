using System.Collections;
using System.Globalization;
using DiceRace.Engine;
using DiceRace.Engine.Network;
using DiceRace.Engine.Routines;
using DiceRace.Rules;
using announcementHandler;

namespace DiceRace.Online;

public partial class PlayerHandler
{
    public const float TurnSeconds = 30f;
    public const float TurnPause = 1.77f;
    public const float AnnounceSeconds = 5f;

    private bool spinning;
    // Waits are read-only: one serves every turn's pause.
    private static readonly WaitForSeconds PauseWait = new(TurnPause);
    /// This seat pressed the die and waits for the face the server draws; the die spins meanwhile.
    private bool rollAsked;
    public bool RollAsked => rollAsked;

    /// The die spins, one face per m_diceTurnSpeed, until it is stopped.
    public IEnumerator SpinDice()
    {
        // One routine for the whole spin: a new routine per face cost a frame's allocations each step.
        var step = new WaitForSeconds(m_diceTurnSpeed);
        while (m_isTurning)
        {
            spinning = true;
            m_currentDiceNumber = (m_currentDiceNumber + 1) % m_diceNumbers.Count;
            ShowFace();
            yield return step;
        }
        spinning = false;
        ShowFace();
    }

    /// The face the server drew for the seat in turn, received by every client, the roller too,
    /// in the room's order: the roller's die lands on it no earlier than the others'. The roller
    /// then sends the pass the rules ask for when nothing can move.
    [RemoteCall]
    public void TurnDice(int number, RemoteCallInfo info)
    {
        var local = info.Sender == LocalActor;
        if (local) rollAsked = false;
        var outcome = Model.TurnDice(info.Sender, number);
        if (!Accepted("TurnDice", info.Sender, outcome)) return;
        Show(ShowRoll(number, outcome));
        if (local && Model.RequiredPass != TurnPass.None)
            View.Rpc(Model.RequiredPass == TurnPass.Repeat ? nameof(RepeatPlayerTurn) : nameof(NextPlayerTurn), RpcTarget.All);
    }

    /// The die stops at that index (a spin still running ends at its next step).
    private void StopDiceAt(int number)
    {
        m_currentDiceNumber = number;
        m_isTurning = false;
        ShowFace();
    }

    private void ShowFace()
    {
        if (m_dice != null && m_diceSprites.Length >= 6) m_dice.sprite = m_diceSprites[m_diceNumbers[m_currentDiceNumber] - 1];
    }

    /// The dice button: asks the server for the roll ("TurnDice" without a face). The die keeps
    /// spinning and the controls stay off until the drawn face comes back.
    public void StopDice()
    {
        if (!CanAct || !Model.CanRoll) return;
        rollAsked = true;
        SetButtons(false);
        View.Rpc(nameof(TurnDice), RpcTarget.Others);
    }

    /// The server refused the roll asked for (its rules saw the match otherwise): the controls come back.
    private void RollRefused()
    {
        if (!rollAsked) return;
        rollAsked = false;
        SetButtons(CanAct);
    }

    private IEnumerator ShowRoll(int index, Outcome outcome)
    {
        var seat = outcome.Turn;
        m_currentPlayerTurn = seat;
        StopSpinning();
        StopDiceAt(index);
        m_audioSource?.Play(m_throwDiceClip);
        SetButtons(false);
        var team = m_teamList[seat];
        var local = seat == m_localPlayerIndex;
        if (local)
            foreach (var p in outcome.Movable) Glow(p, true);
        if (outcome.Movable.Count == 0) m_hasPlayed = true;
        AnnouncementHandler.Announce(Texts.Of(CultureInfo.InvariantCulture, stackalloc char[64], $"{(local ? "You" : team.name)} Rolled {outcome.Roll}"), AnnounceSeconds, team.color);
        yield break;
    }

    private void StopSpinning()
    {
        m_isTurning = false;
        m_diceSpinningSource?.Stop();
    }

    private void Glow(int piece, bool on) =>
        PieceObject(piece).GetComponent<Engine.Animation.Animator>()?.SetBool("Glow", on);

    public void StopGlow()
    {
        if (IsSpectator) return;
        foreach (var go in m_teamList[m_localPlayerIndex].pieces) go.GetComponent<Engine.Animation.Animator>()?.SetBool("Glow", false);
    }

    protected override void OnUpdate()
    {
        CountDownHolds(Time.DeltaTime);
        if (m_turnTimer > 0)
        {
            if (m_hasPlayed) return;
            m_turnTimer -= Time.DeltaTime;
            ShowTitle();
            return;
        }
        if (m_skippedTurn || !CanAct) return;
        m_skippedTurn = true;
        m_isTeleporting = false;
        StopSpinning();
        SetButtons(false);
        StopGlow();
        // The rules allow two timeouts; the third takes the player out instead.
        if (Model.Timeouts(m_localPlayerIndex) < 2) View.Rpc(nameof(NextPlayerTurn), RpcTarget.All);
        else LeaveMatch(true);
    }

    // What the title shows last: it is rebuilt only when the seat or the whole seconds change.
    private (int seat, bool local, int minutes, int seconds) titleShown = (-1, false, 0, 0);

    private void ShowTitle()
    {
        if (m_title == null) return;
        var t = Math.Max(0, m_turnTimer);
        var minutes = (int)Math.Round(t / 60, MidpointRounding.ToEven);
        var seconds = (int)Math.Round(t % 60, MidpointRounding.ToEven);
        var shown = (m_currentPlayerTurn, IsLocalTurn, minutes, seconds);
        if (shown == titleShown) return;
        titleShown = shown;
        // The same few dozen titles come back every turn: each is made once.
        m_title.text = IsLocalTurn
            ? Texts.Of(CultureInfo.InvariantCulture, stackalloc char[64], $"Your Turn <color=white>({minutes}:{seconds:00})</color>")
            : Texts.Of(CultureInfo.InvariantCulture, stackalloc char[96], $"{m_teamList[m_currentPlayerTurn].name}'s Turn <color=white>({minutes}:{seconds:00})</color>");
    }

    [RemoteCall]
    public void NextPlayerTurn(RemoteCallInfo info)
    {
        var outcome = Model.NextPlayerTurn(info.Sender);
        if (Accepted("NextPlayerTurn", info.Sender, outcome)) Show(Conclude(outcome));
    }

    [RemoteCall]
    public void RepeatPlayerTurn(RemoteCallInfo info)
    {
        var outcome = Model.RepeatPlayerTurn(info.Sender);
        if (Accepted("RepeatPlayerTurn", info.Sender, outcome)) Show(Conclude(outcome));
    }

    /// The end of whatever the outcome did: departed seats passed over lose their pieces, then the
    /// match ends, or the next turn (or the same seat's again) begins after the pause.
    private IEnumerator Conclude(Outcome outcome)
    {
        foreach (var seat in outcome.Removed) ClearSeat(seat);
        if (outcome.Ended)
        {
            EndMatch(outcome.Winner);
            yield break;
        }
        if (outcome.Pass == TurnPass.None || m_matchEnded) yield break;
        m_hasPlayed = true;
        if (m_currentPlayerTurn == m_localPlayerIndex) StopGlow();
        m_isTeleporting = false;
        Showing = "pause";
        yield return PauseWait;
        Showing = null;
        // A seat that left during the pause is not shown its turn: the departure's own pass follows.
        if (Model.HasDeparted(outcome.Turn) && shows.Count > 0) yield break;
        m_currentPlayerTurn = outcome.Turn;
        var again = outcome.Pass == TurnPass.Repeat;
        BeginTurn(again ? "Your Turn Again" : "Your Turn",
            Texts.Of(null, stackalloc char[64], $"{m_teamList[outcome.Turn].name}{(again ? "'s Turn Again" : "'s Turn")}"));
    }

    private void BeginTurn(string mine, string theirs)
    {
        if (m_matchEnded) return;
        m_isTurning = true;
        if (!spinning) StartRoutine(SpinDice());
        m_diceSpinningSource?.Play();
        m_skippedTurn = false;
        m_turnTimer = TurnSeconds;
        m_hasPlayed = false;
        var team = m_teamList[m_currentPlayerTurn];
        AnnouncementHandler.Announce(IsLocalTurn ? mine : theirs, AnnounceSeconds, team.color);
        if (m_dicePlayerTurn != null) m_dicePlayerTurn.color = team.color;
        // The title's text follows in the same frame, so the new colour never shows the old name.
        if (m_title != null)
        {
            m_title.color = team.color;
            titleShown = (-1, false, 0, 0);
            ShowTitle();
        }
        SetButtons(IsLocalTurn);
    }
}
