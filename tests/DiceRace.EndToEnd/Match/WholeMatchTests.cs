using System.Text.RegularExpressions;
using DiceRace.EndToEnd.Online;
using DiceRace.Wallet.Matches;
using DiceRace.Wallet.Tests.Support;

namespace DiceRace.EndToEnd.Match;

/// Whole matches played by autoplay on every client against the real rooms and wallet services:
/// every client's board agrees whenever all have taken in and shown everything, and the pot reaches the winner.
public sealed class WholeMatchTests(LocalServer server) : IClassFixture<LocalServer>
{
    public const int Stake = 100;

    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    [InlineData(2, 7)]
    public async Task Autoplay_match_ends_with_every_board_agreeing_and_the_pot_in_the_winners_ledger(int players, int seed)
    {
        using var rig = new OnlineRig(server);
        var ps = await MatchRig.StartAsync(rig, server, players, Stake, seed);
        // The first client that deposits loses the reply of its first try: the repeat carries the
        // same key, so the pot is credited once.
        foreach (var p in ps) p.Wallet.LoseNextReply("/api/points/deposit");
        var frames = 0;
        var compared = 0;
        while (!ps.All(p => MatchRig.Handler(p)!.m_matchEnded))
        {
            rig.Frame();
            if (++frames > 60 * 60 * 60) throw new Xunit.Sdk.XunitException("The match did not end.\n" + string.Join("\n", ps.Select(MatchRig.Digest)) + "\n" + rig.Logs(30));
            // Compared whenever every client has taken in all the server sent it and shows it all.
            if (!MatchRig.Level(rig, ps)) continue;
            MatchRig.AssertAgreeNow(rig, ps);
            compared++;
        }
        Assert.True(compared > 50, $"boards compared only {compared} times");
        MatchRig.AssertAgree(rig, ps);
        rig.Seconds(20);
        await AssertRollsFairAsync(ps);
        var winner = MatchRig.Handler(ps[0])!.Model.Winner;
        foreach (var p in ps)
        {
            // The result lists the winner first, with the crown, then by pieces home.
            var h = MatchRig.Handler(p)!;
            var listed = p.In(() =>
            {
                var boards = h.m_localPlayerIndex == winner ? h.m_victoryBoards! : h.m_defeatBoards!;
                return Enumerable.Range(0, boards.childCount).Select(k => boards.GetChild(k))
                    .Select(r => (name: r.GetChild(0).GetComponent<DiceRace.Engine.UI.TextLabel>()!.text, crown: r.GetChild(1).gameObject.activeSelf)).ToList();
            });
            var seatOf = (string shown) => ps.Select((q, k) => (q, k)).Single(x => shown.EndsWith(x.q.Name, StringComparison.Ordinal)).k;
            Assert.Equal(players, listed.Count);
            Assert.Equal((winner, true), (seatOf(listed[0].name), listed[0].crown));
            Assert.All(listed.Skip(1), r => Assert.False(r.crown));
            var homes = listed.Skip(1).Select(r => h.Model.Finished(seatOf(r.name))).ToList();
            Assert.Equal(homes.OrderByDescending(n => n), homes);
            var (balance, rows) = await server.LedgerAsync(p.Token!);
            var won = p.In(() => MatchRig.Handler(p)!.m_localPlayerIndex) == winner;
            // The winner's one error is the lost reply of the first deposit, logged once.
            Assert.Equal(won ? 1 : 0, p.Engine.Log.ErrorCount);
            if (won) Assert.True(p.Engine.Log.Contains("the reply was lost"));
            Assert.Equal(LocalServer.StartingBalance - Stake + (won ? Stake * players : 0), balance);
            // The server referees staked matches: the withdrawal is the seat's stake, the winner's deposit claims the payout.
            Assert.Single(rows, r => r.Kind == "stake" && r.Amount == -Stake);
            Assert.Equal(won ? 1 : 0, rows.Count(r => r.Kind is "payout" or "deposit"));
            if (won)
            {
                Assert.Single(rows, r => r.Kind == "payout" && r.Amount == Stake * players);
                Assert.Equal(1, p.Engine.Log.Lines.Count(l => l.Text.Contains($"{Stake * players} points have been deposited.")));
            }
        }
    }

    /// Every client saw the server reveal the die; the rolls kept with the match's record are as many
    /// and the wallet's check of them says fair.
    private async Task AssertRollsFairAsync(OnlinePlayer[] ps)
    {
        var revealed = ps.Select(p => p.Engine.Log.Lines.Single(l => l.Text.StartsWith("The match's die revealed", StringComparison.Ordinal)).Text).Distinct().ToList();
        Assert.Single(revealed);
        var rolls = int.Parse(Regex.Match(revealed[0], @"(\d+) rolls:").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        var database = Path.Combine(server.Folder, "wallet.db");
        long match;
        using (var db = LedgerAudit.Open(database))
        using (var command = db.CreateCommand())
        {
            command.CommandText = "SELECT MAX(id) FROM matches";
            match = (long)command.ExecuteScalar()!;
        }
        // The referee stores the rolls just after it settles; give that write a moment.
        var output = new StringWriter();
        for (var tries = 0; await DiceCheck.VerifyAsync(database, match, output = new StringWriter()) == 2 && tries < 200; tries++)
            await Task.Delay(50);
        Assert.True(output.ToString().EndsWith(DiceCheck.Fair + Environment.NewLine, StringComparison.Ordinal), output.ToString());
        Assert.Equal(rolls, output.ToString().Split('\n').Count(l => l.StartsWith("roll ", StringComparison.Ordinal)));
    }
}
