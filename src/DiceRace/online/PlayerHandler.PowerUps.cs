using System.Collections;
using DiceRace.Engine.Network;
using DiceRace.Rules;
using announcementHandler;

namespace DiceRace.Online;

public partial class PlayerHandler
{
    /// The two counts on their buttons, as the model holds them for this device's player now: shown
    /// when a walk lands on the power-up or one is used, not when the model takes the call.
    private void ShowPowerUps()
    {
        if (m_bombText != null) m_bombText.text = BombLabel(Model.Bombs(m_localPlayerIndex));
        if (m_teleportText != null) m_teleportText.text = TeleportCaption(Model.HasTeleport(m_localPlayerIndex));
    }

    /// The bomb button's words: the bombs held out of the number a blast takes.
    public static string BombLabel(int held) => $"Bomb ({held}/{Match.BombsToUse})";
    private static string TeleportCaption(bool held) => held ? "Teleport (1/1)" : "Teleport (0/1)";

    /// Whether a piece of this device's player could make the jump.
    public bool CanTeleport() => Model.CanTeleport(m_localPlayerIndex);

    /// The bomb button: applied here, then sent to the others, then the turn passes.
    public void UseBomb()
    {
        if (!CanAct) return;
        var outcome = Model.UseBomb(LocalActor);
        if (!Accepted("UseBomb", LocalActor, outcome)) return;
        Show(ShowBomb(outcome));
        View.Rpc(nameof(UseBomb), RpcTarget.Others);
        View.Rpc(nameof(NextPlayerTurn), RpcTarget.All);
    }

    [RemoteCall]
    public void UseBomb(RemoteCallInfo info)
    {
        var outcome = Model.UseBomb(info.Sender);
        if (Accepted("UseBomb", info.Sender, outcome)) Show(ShowBomb(outcome));
    }

    private IEnumerator ShowBomb(Outcome outcome)
    {
        m_currentPlayerTurn = outcome.Turn;
        m_hasPlayed = true;
        StopSpinning();
        SetButtons(false);
        m_audioSource?.Play(m_bombClip);
        m_bombAnimator?.SetTrigger("Bomb");
        foreach (var sent in outcome.Bombed) SendHome(sent);
        var team = m_teamList[outcome.Turn];
        var local = outcome.Turn == m_localPlayerIndex;
        if (local) ShowPowerUps();
        AnnouncementHandler.Announce((local ? "You" : team.name) + " Used <color=red>Bomb</color>", AnnounceSeconds, team.color);
        yield break;
    }

    /// The teleport button: applied here and sent to the others; the glowing pieces may jump.
    public void UseTeleport()
    {
        if (!CanAct) return;
        var outcome = Model.UseTeleport(LocalActor);
        if (!Accepted("UseTeleport", LocalActor, outcome)) return;
        Show(ShowTeleport(outcome));
        View.Rpc(nameof(UseTeleport), RpcTarget.Others);
    }

    [RemoteCall]
    public void UseTeleport(RemoteCallInfo info)
    {
        var outcome = Model.UseTeleport(info.Sender);
        if (Accepted("UseTeleport", info.Sender, outcome)) Show(ShowTeleport(outcome));
    }

    private IEnumerator ShowTeleport(Outcome outcome)
    {
        m_currentPlayerTurn = outcome.Turn;
        StopSpinning();
        SetButtons(false);
        var team = m_teamList[outcome.Turn];
        var local = outcome.Turn == m_localPlayerIndex;
        if (local)
        {
            m_isTeleporting = true;
            ShowPowerUps();
            foreach (var p in outcome.Movable) Glow(p, true);
        }
        AnnouncementHandler.Announce((local ? "You" : team.name) + " Used <color=magenta>Teleport</color>", AnnounceSeconds, team.color);
        yield break;
    }
}
