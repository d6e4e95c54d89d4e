/*
 * Drives the wallet page in a real Chromium against a running server, following one player from a
 * refused sign-in through the account view to signing out. The account's history is made through
 * the API before the browser starts, so the page has known figures to show. Page updates arrive
 * asynchronously, so each click is followed by a wait for a visible sign of the result before
 * anything is asserted.
 */
using System.Globalization;
using DiceRace.Wallet.Tests.Support;
using OpenQA.Selenium;
using OpenQA.Selenium.Support.UI;

namespace DiceRace.Wallet.Tests;

public sealed class WalletPageTests
{
    [ChromiumFact]
    public async Task APlayerSignsInOnThePageAndSeesBalanceAndHistory()
    {
        await using var server = await WalletServer.StartAsync();
        var account = await server.Api.NewAccountAsync();
        await server.Api.WithdrawAsync(account.Token, 250);
        // A watched advertisement's reward.
        await server.Api.RewardAsync(account.Token);
        // Declared before the browser so that it is disposed after it; the profile folder must
        // outlast the process using it.
        using var profile = new TempFolder();
        using var browser = Chromium.Start(profile.Path);
        var wait = new WebDriverWait(browser, TimeSpan.FromSeconds(10));

        browser.Navigate().GoToUrl(server.Api.Address + "/wallet");
        browser.FindElement(By.Id("email")).SendKeys(account.Email);
        browser.FindElement(By.Id("password")).SendKeys("not the password");
        browser.FindElement(By.Id("signin-button")).Click();
        wait.Until(b => b.FindElement(By.Id("status")).Text.Length > 0);
        Assert.Equal("The e-mail or password is incorrect.", browser.FindElement(By.Id("status")).Text);
        Assert.False(browser.FindElement(By.Id("account")).Displayed);

        // SendKeys appends to what a field holds, so this sign-in works only because the page
        // empties the password after a refusal. The e-mail is not typed again and must still be
        // there.
        browser.FindElement(By.Id("password")).SendKeys(account.Password);
        browser.FindElement(By.Id("signin-button")).Click();
        wait.Until(b => b.FindElement(By.Id("account")).Displayed);

        Assert.Equal(account.UserName, browser.FindElement(By.Id("username")).Text);
        // 1000 - 250 + 50 = 800, formatted with US digit grouping as the page shows it.
        Assert.Equal(800.ToString("n0", CultureInfo.GetCultureInfo("en-US")), browser.FindElement(By.Id("balance")).Text);
        // Newest entry first, each row ending in the balance after it: 800, 750, then the opening
        // 1,000.
        var rows = browser.FindElements(By.CssSelector("#history tr")).Select(r => r.Text).ToList();
        Assert.Equal(3, rows.Count);
        Assert.Contains("Deposit (dicerace) +50 800", rows[0]);
        Assert.Contains("Withdrawal (dicerace) -250 750", rows[1]);
        Assert.Contains("Starting balance +1,000 1,000", rows[2]);
        Assert.False(browser.FindElement(By.Id("signin")).Displayed);

        // Taken before signing out, so that the very token the page used can be tried against the
        // service afterwards.
        var pageToken = (string)((IJavaScriptExecutor)browser).ExecuteScript("return sessionStorage.getItem('walletToken');")!;
        browser.FindElement(By.Id("signout")).Click();
        wait.Until(b => b.FindElement(By.Id("signin")).Displayed);
        // Signing out on the page revokes its token at the service, not only in the tab.
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await server.Api.SendAsync(HttpMethod.Get, "/api/user", pageToken)).Status);
        Assert.False(browser.FindElement(By.Id("account")).Displayed);
        Assert.Empty(browser.FindElements(By.CssSelector("#history tr")));
    }
}
