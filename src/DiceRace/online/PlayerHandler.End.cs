using System.Collections;
using DiceRace.Engine;
using DiceRace.Engine.Animation;
using DiceRace.Engine.Routines;
using DiceRace.Engine.UI;

namespace DiceRace.Online;

public partial class PlayerHandler
{
    public const float TeamScreenSeconds = 3.55f;

    private IEnumerator LoadingScreen()
    {
        yield return new WaitForSeconds(TurnPause);
        m_loadingScreen?.GetComponent<Animator>()?.SetTrigger("fadeOut");
        yield return new WaitForSeconds(TeamScreenSeconds);
        m_teamScreen?.GetComponent<Animator>()?.SetTrigger("fadeOut");
    }

    /// Ends the match on this client, once.
    public void EndMatch()
    {
        if (m_matchEnded) return;
        m_isTurning = false;
        m_matchEnded = true;
        m_hasPlayed = true;
        m_diceSpinningSource?.Stop();
        if (turnRoutine != null) StopRoutine(turnRoutine);
        turnRoutine = null;
        held.Clear();
        SetButtons(false);
        var alone = Engine.Rooms.CurrentRoom?.PlayerCount == 1;
        var won = alone || m_teamList[m_localPlayerIndex].end?.m_pieces.Count == 4;
        var screen = won ? m_victoryScreen : m_defeatScreen;
        screen?.SetActive(true);
        screen?.GetComponent<Animator>()?.SetTrigger("fadeIn");
        if (won) DepositPoints(Pot);
        var boards = won ? m_victoryBoards : m_defeatBoards;
        for (var i = 0; i < m_playerList.Count && boards != null && m_playerBoard != null; i++)
        {
            if (m_playerList[i] is not { } player) continue;
            var row = GameObject.Instantiate(m_playerBoard, boards);
            row.SetActive(true);
            var name = row.transform.GetChild(0).GetComponent<TextLabel>()!;
            name.color = m_teamList[i].color;
            name.text = i == m_localPlayerIndex ? "(You) " + Engine.Rooms.LocalPlayer?.NickName : player.NickName;
            var home = m_teamList[i].end?.m_pieces.Count ?? 0;
            if (home == 4 || alone) row.transform.GetChild(1).gameObject.SetActive(true);
            else
            {
                var count = row.transform.GetChild(2);
                count.gameObject.SetActive(true);
                count.GetComponent<TextLabel>()!.text = home + "<size=12>/4</size>";
            }
        }
        var results = won ? m_victoryResults : m_defeatResults;
        if (results != null) LayoutRebuilder.ForceRebuildLayoutImmediate(results);
    }
}
