/*
 * Records matches and their rolls through MatchLedger and then asks for the verdict in three ways:
 * on the wallet page in a Chromium browser, from the dice endpoint, and with
 * DiceCheck.VerifyAsync. The faces are computed by FairDice from a fixed seed, so they check out
 * until StoredRolls.Change alters one in the database. OpenAsync comes first in each match,
 * because it returns the number that all later calls use.
 */
using System.Net;
using DiceRace.Rules;
using DiceRace.Wallet.Accounts;
using DiceRace.Wallet.Matches;
using DiceRace.Wallet.Store;
using DiceRace.Wallet.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using OpenQA.Selenium;
using OpenQA.Selenium.Support.UI;

namespace DiceRace.Wallet.Tests;

/// The wallet page shows a settled match's rolls with the wallet's check of them.
public sealed class MatchRollsPageTests
{
    /// <summary>
    /// The bytes run 0, 7, 14 up to 7 × 31 = 217, so none overflows. A fixed seed gives the same
    /// faces on every run.
    /// </summary>
    private static readonly byte[] Seed = Enumerable.Range(0, 32).Select(i => (byte)(7 * i)).ToArray();

    [ChromiumFact]
    public async Task A_player_sees_the_rolls_of_its_match_said_fair_and_a_changed_roll_named()
    {
        await using var server = await WalletServer.StartAsync();
        var ledger = server.Services.GetRequiredService<MatchLedger>();
        var accounts = new[] { await server.Api.NewAccountAsync(), await server.Api.NewAccountAsync() };
        var seats = new List<(int, long, bool)>();
        // The list grows as it is filled, so Count + 1 gives seats 1 and 2.
        foreach (var a in accounts) seats.Add((seats.Count + 1, await IdOf(server, a), true));
        var (match, _) = await ledger.OpenAsync("open-" + WalletApi.NewName(), "room-" + WalletApi.NewName(), 10, seats);
        await ledger.SettleAsync(match, 1);
        // The index of a roll counts from 0. The text passed here must be the one recorded below,
        // or the check would compute other faces from the same seed.
        var faces = Enumerable.Range(0, 12).Select(k => FairDice.Face(Seed, "1=ana", k)).ToList();
        // The seats alternate: k % 2 + 1 gives 1, 2, 1, 2 for the twelve rolls.
        await ledger.RecordDiceAsync(match, FairDice.Commitment(Seed), Convert.ToHexStringLower(Seed), "1=ana",
            faces.Select((f, k) => (k % 2 + 1, f)).ToList());

        using var profile = new TempFolder();
        using var browser = Chromium.Start(profile.Path);
        var wait = new WebDriverWait(browser, TimeSpan.FromSeconds(10));
        browser.Navigate().GoToUrl(server.Api.Address + "/wallet");
        // Signs in as seat 2, which did not win, so the rolls are shown to the loser as well.
        browser.FindElement(By.Id("email")).SendKeys(accounts[1].Email);
        browser.FindElement(By.Id("password")).SendKeys(accounts[1].Password);
        browser.FindElement(By.Id("signin-button")).Click();
        wait.Until(b => b.FindElement(By.Id("account")).Displayed);

        // The account has played one match, so the first button found belongs to it.
        browser.FindElement(By.CssSelector("#history button.rolls")).Click();
        // The verdict stays empty until the reply has arrived, so the list is read only after this
        // wait.
        wait.Until(b => b.FindElement(By.Id("rolls-verdict")).Text.Length > 0);
        Assert.Equal("Every roll checks out: fair.", browser.FindElement(By.Id("rolls-verdict")).Text);
        var listed = browser.FindElements(By.CssSelector("#rolls-list li")).Select(li => li.Text).ToList();
        Assert.Equal(12, listed.Count);
        // The page numbers rolls from 1, so index 0 is shown as roll 1 and belongs to seat 1.
        Assert.Equal($"1. {accounts[0].UserName}: {faces[0]}", listed[0]);
        Assert.Equal($"2. {accounts[1].UserName}: {faces[1]}", listed[1]);

        // Index 6 is the roll that the page calls 7.
        StoredRolls.Change(server.Database, match, 6);
        browser.FindElement(By.CssSelector("#history button.rolls")).Click();
        // The earlier verdict may still be on the page, so waiting for any text could end at once.
        // This waits for the new one.
        wait.Until(b => b.FindElement(By.Id("rolls-verdict")).Text.StartsWith("not fair", StringComparison.Ordinal));
        // The altered face is the next one up, with 6 wrapping to 1: a 2 is shown as 3, and a 6 as
        // 6 % 6 + 1 = 1.
        Assert.Equal($"not fair: roll 7 shows {faces[6] % 6 + 1}, the seed gives {faces[6]}", browser.FindElement(By.Id("rolls-verdict")).Text);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task The_rolls_are_shown_only_to_the_players_of_the_match(StoreKind store)
    {
        await using var server = await WalletServer.StartAsync(store: store);
        var ledger = server.Services.GetRequiredService<MatchLedger>();
        var player = await server.Api.NewAccountAsync();
        var outsider = await server.Api.NewAccountAsync();
        var (match, _) = await ledger.OpenAsync("open-" + WalletApi.NewName(), "room-" + WalletApi.NewName(), 10,
            [(1, await IdOf(server, player), true)]);
        await ledger.RecordDiceAsync(match, FairDice.Commitment(Seed), Convert.ToHexStringLower(Seed), "", [(1, FairDice.Face(Seed, "", 0))]);
        // A second write of the same match changes nothing.
        await ledger.RecordDiceAsync(match, "x", "y", "", [(1, 6), (1, 6)]);

        var mine = await server.Api.SendAsync(HttpMethod.Get, $"/api/matches/{match}/dice", player.Token);
        Assert.Equal(HttpStatusCode.OK, mine.Status);
        Assert.Equal("fair", mine.Body.GetProperty("verdict").GetString());
        // The second write carried two rolls, so a count of 1 together with the fair verdict shows
        // that the first record was kept.
        Assert.Equal(1, mine.Body.GetProperty("rolls").GetArrayLength());
        // An outsider gets the same NotFound as somebody asking for a match that does not exist,
        // so the reply does not reveal that there is one.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Api.SendAsync(HttpMethod.Get, $"/api/matches/{match}/dice", outsider.Token)).Status);
        // Only one match was opened in this database, so the next number is free.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Api.SendAsync(HttpMethod.Get, $"/api/matches/{match + 1}/dice", player.Token)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Api.SendAsync(HttpMethod.Get, $"/api/matches/{match}/dice", null)).Status);
    }

    /// <summary>
    /// Checks the three results of the command: 0 when the rolls are fair, 1 when one was changed,
    /// 2 when there was nothing it could check. The store is found from the options here, so the
    /// same call must work on both databases.
    /// </summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task The_verify_command_reads_the_database_the_settings_name(StoreKind store)
    {
        await using var server = await WalletServer.StartAsync(store: store);
        var ledger = server.Services.GetRequiredService<MatchLedger>();
        var player = await server.Api.NewAccountAsync();
        var (match, _) = await ledger.OpenAsync("open-" + WalletApi.NewName(), "room-" + WalletApi.NewName(), 10, [(1, await IdOf(server, player), true)]);
        await ledger.SettleAsync(match, 1);
        var faces = Enumerable.Range(0, 6).Select(k => FairDice.Face(Seed, "", k)).ToList();
        await ledger.RecordDiceAsync(match, FairDice.Commitment(Seed), Convert.ToHexStringLower(Seed), "", faces.Select(f => (1, f)).ToList());

        var fair = new StringWriter();
        Assert.Equal(0, await DiceCheck.VerifyAsync(server.Database.Options(), match, fair));
        // Index 3 counts from 0, so the report names roll 4.
        StoredRolls.Change(server.Database, match, 3);
        var changed = new StringWriter();
        Assert.Equal(1, await DiceCheck.VerifyAsync(server.Database.Options(), match, changed));

        Assert.EndsWith("fair", fair.ToString().Trim());
        Assert.Contains("not fair: roll 4", changed.ToString());
        Assert.Equal(2, await DiceCheck.VerifyAsync(server.Database.Options(), match + 1, new StringWriter()));
    }

    /// <summary>
    /// Uses the form that takes a file path. A path with no file and a file that is not a database
    /// both give 2, and only the message tells them apart.
    /// </summary>
    [Fact]
    public async Task The_verify_command_says_when_there_is_nothing_to_check()
    {
        using var folder = new TempFolder();
        var missing = Path.Combine(folder.Path, "none.db");
        var notDatabase = Path.Combine(folder.Path, "notes.txt");
        // The file has to exist and have content, so that the command gets past the missing-file
        // case and fails on reading.
        await File.WriteAllTextAsync(notDatabase, "not a wallet, not even a database, just some words to read");
        foreach (var (path, says) in new[] { (missing, "No wallet database"), (notDatabase, "could not be read") })
        {
            var output = new StringWriter();
            Assert.Equal(2, await DiceCheck.VerifyAsync(path, 1, output));
            Assert.Contains(says, output.ToString());
        }
    }

    /// <summary>
    /// Seats are opened with user ids, but a new account only carries its token, so the id is
    /// looked up by the token's hash.
    /// </summary>
    private static async Task<long> IdOf(WalletServer server, Account account) =>
        (await server.Services.GetRequiredService<IWalletStore>().FindByTokenAsync(AccessTokens.Hash(account.Token),
            server.Services.GetRequiredService<TimeProvider>().GetUtcNow()))!.User.Id;
}
