using DiceRace.Engine;
using DiceRace.Engine.UI;
using DiceRace.Online;
using DiceRace.Tests.Offline;

namespace DiceRace.Tests.Match;

/// The match scene's labels for players' names, drawn as the match code fills them.
public sealed class MatchLabelTests
{
    [Theory]
    [InlineData("<b>Zed</b>")]
    [InlineData("<color=red>x")]
    [InlineData("a<b")]
    public void A_name_with_tags_is_drawn_as_written_beside_the_yard_and_in_the_result_row(string nick)
    {
        using var b = new BoardFixture(2);
        b.Engine.Scenes.Load("Game");
        // Without a room the scene settles its start (and its end) in its first second.
        b.Run.Seconds(1);
        var (team, row) = b.In(() =>
        {
            var h = GameObject.FindWithTag(PlayerHandler.Tag)!.GetComponent<PlayerHandler>()!;
            // The start covers lie over everything for the first seconds; out of the way here.
            h.m_loadingScreen!.SetActive(false);
            h.m_teamScreen!.SetActive(false);
            // A scene without a room ends at once; its defeat screen would lie over the victory one.
            h.m_defeatScreen!.SetActive(false);
            // A result row as the end of the match makes one, on the victory screen.
            h.m_victoryScreen!.SetActive(true);
            var board = GameObject.Instantiate(h.m_playerBoard!, h.m_victoryBoards);
            board.SetActive(true);
            var label = h.m_teamList[0].nameDisplay!;
            label.gameObject.SetActive(true);
            return (label, board.transform.GetChild(0).GetComponent<TextLabel>()!);
        });
        b.Run.Platform.KeepFrames = true;
        foreach (var label in new[] { team, row })
        {
            b.In(() => label.text = RichText.Escape(nick));
            b.Run.Frame();
            var (shown, _) = DiceRace.Tests.UI.DrawnText.In(b.Run.Platform, b.Engine.Ui.ScreenRect(label.rectTransform));
            Assert.True(nick == shown, $"{label.gameObject.name}: drawn '{shown}'");
        }
    }
}
