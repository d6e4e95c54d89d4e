using DiceRace.Engine.Network;
using announcementHandler;

namespace DiceRace.Online;

public partial class PlayerHandler
{
    public void AddBomb()
    {
        if (m_bomb + 1 <= 3) m_bomb++;
        if (m_bombText != null) m_bombText.text = "Bomb (" + m_bomb + "/3)";
    }

    public void AddTeleport()
    {
        m_teleport = true;
        if (m_teleportText != null) m_teleportText.text = "Teleport (1/1)";
    }

    /// Whether a piece of this device's player could make the jump.
    public bool CanTeleport() => CanJump(m_localPlayerIndex);

    private bool CanJump(int seat)
    {
        foreach (var go in m_teamList[seat].pieces)
            if (go.activeSelf && MatchRules.MayJump(go.GetComponent<PieceHandler>()!.m_currentSlotIndex, RouteLength(seat))) return true;
        return false;
    }

    /// The bomb button.
    public void UseBomb()
    {
        if (!IsLocalTurn || phase != Phase.Spinning || m_hasPlayed || m_bomb < 3) return;
        ApplyBomb();
    }

    [RemoteCall]
    public void UseBomb(RemoteCallInfo info)
    {
        if (Hold(() => UseBomb(info))) return;
        if (!FromTurn("UseBomb", info) || !Check(phase == Phase.Spinning && !m_hasPlayed && seats[m_currentPlayerTurn].bombs >= 3, "UseBomb", info, "no bomb ready now")) return;
        ApplyBomb();
    }

    private void ApplyBomb()
    {
        m_hasPlayed = true;
        m_isTurning = false;
        phase = Phase.Done;
        expectedAfterRoll = nameof(NextPlayerTurn);
        SetButtons(false);
        m_diceSpinningSource?.Stop();
        PlayOnce(m_bombClip);
        m_bombAnimator?.SetTrigger("Bomb");
        seats[m_currentPlayerTurn].bombs = 0;
        for (var t = 0; t < m_teamList.Length; t++)
        {
            if (t == m_currentPlayerTurn) continue;
            foreach (var go in m_teamList[t].pieces)
            {
                var p = go.GetComponent<PieceHandler>()!;
                if (!go.activeSelf || p.m_currentSlot is not { } c) continue;
                if (c.m_slotType != SlotHandler.Type.Safe && p.m_color != c.m_color) p.Eliminate();
            }
        }
        var team = m_teamList[m_currentPlayerTurn];
        string message;
        if (IsLocalTurn)
        {
            m_bomb = 0;
            if (m_bombText != null) m_bombText.text = "Bomb (0/3)";
            View.Rpc(nameof(UseBomb), RpcTarget.Others);
            View.Rpc(nameof(NextPlayerTurn), RpcTarget.All);
            message = "You Used <color=red>Bomb</color>";
        }
        else message = team.name + " Used <color=red>Bomb</color>";
        AnnouncementHandler.Announce(message, AnnounceSeconds, team.color);
    }

    /// The teleport button.
    public void UseTeleport()
    {
        if (!IsLocalTurn || phase != Phase.Spinning || m_hasPlayed || !m_teleport || !CanTeleport()) return;
        ApplyTeleport();
    }

    [RemoteCall]
    public void UseTeleport(RemoteCallInfo info)
    {
        if (Hold(() => UseTeleport(info))) return;
        if (!FromTurn("UseTeleport", info) || !Check(phase == Phase.Spinning && !m_hasPlayed && seats[m_currentPlayerTurn].teleport && CanJump(m_currentPlayerTurn),
                "UseTeleport", info, "no teleport ready now")) return;
        ApplyTeleport();
    }

    private void ApplyTeleport()
    {
        m_isTurning = false;
        m_diceSpinningSource?.Stop();
        SetButtons(false);
        phase = Phase.Choosing;
        teleportArmed = true;
        seats[m_currentPlayerTurn].teleport = false;
        var team = m_teamList[m_currentPlayerTurn];
        string message;
        if (IsLocalTurn)
        {
            View.Rpc(nameof(UseTeleport), RpcTarget.Others);
            m_teleport = false;
            m_isTeleporting = true;
            if (m_teleportText != null) m_teleportText.text = "Teleport (0/1)";
            foreach (var go in team.pieces)
                if (go.activeSelf && MatchRules.MayJump(go.GetComponent<PieceHandler>()!.m_currentSlotIndex, RouteLength(m_localPlayerIndex)))
                    go.GetComponent<Engine.Animation.Animator>()?.SetBool("Glow", true);
            message = "You Used <color=magenta>Teleport</color>";
        }
        else message = team.name + " Used <color=magenta>Teleport</color>";
        AnnouncementHandler.Announce(message, AnnounceSeconds, team.color);
    }
}
