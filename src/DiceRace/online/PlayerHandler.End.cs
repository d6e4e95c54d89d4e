using System.Collections;
using DiceRace.Engine;
using DiceRace.Engine.Animation;
using DiceRace.Engine.Routines;
using DiceRace.Engine.UI;
using DiceRace.UI;

namespace DiceRace.Online;

public partial class PlayerHandler
{
    public const float TeamScreenSeconds = 3.55f;

    private IEnumerator LoadingScreen()
    {
        yield return new WaitForSeconds(TurnPause);
        ScreenFade.FadeOut(m_loadingScreen);
        yield return new WaitForSeconds(TeamScreenSeconds);
        ScreenFade.FadeOut(m_teamScreen);
    }

    /// Nothing more is played on this client: the turn, the die, the controls and the glow stop.
    private void StopPlay()
    {
        Lobby.ReturnToMatch.Mark(Engine, null);
        Engine.Rooms.ForgoRejoin();
        m_matchEnded = true;
        m_hasPlayed = true;
        StopSpinning();
        SetButtons(false);
        StopGlow();
    }

    /// Shows the end of the match the model decided, once.
    private void EndMatch(int winner)
    {
        if (m_matchEnded) return;
        StopPlay();
        var won = winner == m_localPlayerIndex;
        // The board has shown everything before the end: what it shows now is the final position.
        Engine.Services.Find<App.OnlineRun>()?.MatchEnded(won, EndDigest());
        var screen = won ? m_victoryScreen : m_defeatScreen;
        if (IsSpectator) ShowAsSpectator(screen, winner);
        ScreenFade.FadeIn(screen);
        if (won) DepositPot();
        var boards = won ? m_victoryBoards : m_defeatBoards;
        foreach (var i in ResultOrder(winner))
        {
            if (boards == null || m_playerBoard == null) break;
            var row = GameObject.Instantiate(m_playerBoard, boards);
            row.SetActive(true);
            var name = row.transform.GetChild(0).GetComponent<TextLabel>()!;
            name.color = m_teamList[i].color;
            name.text = i == m_localPlayerIndex ? "(You) " + RichText.Escape(Engine.Rooms.LocalPlayer?.NickName ?? "") : RichText.Escape(m_playerList[i]?.NickName ?? m_teamList[i].name);
            if (i == winner) row.transform.GetChild(1).gameObject.SetActive(true);
            else
            {
                var count = row.transform.GetChild(2);
                count.gameObject.SetActive(true);
                count.GetComponent<TextLabel>()!.text = Model.Finished(i) + "<size=12>/4</size>";
            }
        }
        if (won && m_victoryReason != null) m_victoryReason.text = string.Join(" ", m_departures);
        var results = won ? m_victoryResults : m_defeatResults;
        if (results != null) LayoutRebuilder.ForceRebuildLayoutImmediate(results);
    }

    /// Someone who only watched neither won nor lost: the end screen names the winner, with no points
    /// line and no rematch.
    private void ShowAsSpectator(GameObject? screen, int winner)
    {
        if (screen == null) return;
        if (screen.transform.Find("Box")?.Find("Title")?.gameObject.GetComponent<TextLabel>() is { } title && winner >= 0)
        {
            title.text = m_teamList[winner].name + " wins";
            title.color = m_teamList[winner].color;
        }
        m_defeatPoints?.transform.parent?.gameObject.SetActive(false);
        screen.transform.Find("Box")?.Find("Rematch")?.gameObject.SetActive(false);
    }

    /// The seats still in the match as the result lists them: the winner first, then by pieces
    /// home, most first, and seat order among equals.
    public List<int> ResultOrder(int winner)
    {
        // A plain insertion sort: the ordering operators over ints would be compiled at the match's end.
        var order = new List<int>(m_playerList.Count);
        for (var i = 0; i < m_playerList.Count; i++)
        {
            if (Model.HasDeparted(i)) continue;
            var at = order.Count;
            while (at > 0 && Before(i, order[at - 1])) at--;
            order.Insert(at, i);
        }
        return order;

        // Seats arrive in seat order, so a tie keeps it.
        bool Before(int a, int b) => a == winner != (b == winner) ? a == winner : Model.Finished(a) > Model.Finished(b);
    }
}
