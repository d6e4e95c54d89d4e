/*
 * Starts wallet servers with very low limits and sends sign-ins or sign-ups until they are refused
 * with 429. Sign-ins are limited per e-mail from one address, per e-mail from all addresses
 * together, and per address; a test sets the limits it is not about high enough to stay out of the
 * way. Api.From gives a client that calls from another loopback address. Where lockouts have to
 * run out, a TestClock is advanced instead of waiting.
 */
using System.Net;
using DiceRace.Wallet.Tests.Support;

namespace DiceRace.Wallet.Tests;

public sealed class RateLimitTests
{
    /// <summary>
    /// Runs once for each limit: the one under test is 3 and the other 100, so only the first can
    /// cause the refusal.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task SignInAttemptsBeyondTheLimitAre429EvenWithTheRightPassword(bool sameEmail)
    {
        await using var server = await WalletServer.StartAsync(new Dictionary<string, string?>
        {
            ["Wallet:SignInAttemptsPerEmail"] = sameEmail ? "3" : "100",
            ["Wallet:SignInAttemptsPerAddress"] = sameEmail ? "100" : "3",
        });
        var account = await server.Api.NewAccountAsync();
        // Three failures use up the limit: three times the same e-mail, or three different ones
        // from one address. They must be Unauthorized, since a 429 here would mean the limit acted
        // too early.
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.Api.SignInAsync(sameEmail ? account.Email : $"other{i}@example.test", "wrong password")).Status);

        var reply = await server.Api.SignInAsync(account.Email, account.Password);

        Assert.Equal(HttpStatusCode.TooManyRequests, reply.Status);
        Assert.False(reply.Success);
        Assert.Contains("Too many sign-in attempts", reply.Message);
        // The count belongs to the e-mail, so another one still gets an ordinary Unauthorized from
        // the same address. With the address limit it would be refused too, hence the condition.
        if (sameEmail)
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.Api.SignInAsync("someone.else@example.test", "wrong password")).Status);
    }

    [Fact]
    public async Task AStrangerGuessingFromAnotherAddressDoesNotKeepTheOwnerOut()
    {
        var clock = new TestClock(DateTimeOffset.UtcNow);
        // The stranger's 8 guesses a minute exceed the 5 allowed for one e-mail from one address
        // but stay below the 30 for an address.
        await using var server = await WalletServer.StartAsync(new Dictionary<string, string?>
        {
            ["Wallet:SignInAttemptsPerEmail"] = "5",
            ["Wallet:SignInAttemptsPerEmailAnyAddress"] = "50",
            ["Wallet:SignInAttemptsPerAddress"] = "30",
            ["Wallet:SignInWindowSeconds"] = "60",
        }, clock);
        var owner = await server.Api.NewAccountAsync();
        using var stranger = server.Api.From("127.0.0.2");

        // Fifteen minutes of a stranger guessing as fast as the limit lets through; the owner tries each minute.
        for (var minute = 0; minute < 15; minute++)
        {
            for (var guess = 0; guess < 8; guess++) await stranger.SignInAsync(owner.Email, "wrong password");
            // Tried right after the guesses, when the stranger is already over its limit. In total
            // 15 × 8 = 120 guesses are sent, more than the shared ceiling of 50, and the owner
            // must still get in every time.
            Assert.Equal(HttpStatusCode.OK, (await server.Api.SignInAsync(owner.Email, owner.Password)).Status);
            // One full window of 60 seconds passes between rounds.
            clock.Advance(TimeSpan.FromMinutes(1));
        }
    }

    [Fact]
    public async Task RepeatedLockoutsOfOneGuesserGrowLongerAndTheSharedCeilingStillHolds()
    {
        var clock = new TestClock(DateTimeOffset.UtcNow);
        // The longest lockout allowed is 3600 seconds, so the 240 reached here is not cut short.
        await using var server = await WalletServer.StartAsync(new Dictionary<string, string?>
        {
            ["Wallet:SignInAttemptsPerEmail"] = "3",
            ["Wallet:SignInAttemptsPerEmailAnyAddress"] = "7",
            ["Wallet:SignInAttemptsPerAddress"] = "1000",
            ["Wallet:SignInWindowSeconds"] = "60",
            ["Wallet:SignInMaxLockoutSeconds"] = "3600",
        }, clock);
        var owner = await server.Api.NewAccountAsync();
        using var guesser = server.Api.From("127.0.0.2");

        // Each lockout is twice the one before: 60 s, 120 s, 240 s.
        foreach (var lockout in new[] { 60, 120, 240 })
        {
            // Each round gives three answered guesses again, and the fourth is refused.
            for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.Unauthorized, (await guesser.SignInAsync(owner.Email, "wrong")).Status);
            Assert.Equal(HttpStatusCode.TooManyRequests, (await guesser.SignInAsync(owner.Email, "wrong")).Status);
            // One second before the end the guess is still refused, and one second later the next
            // round's first guess is answered. So the refused guesses did not extend the lockout.
            clock.Advance(TimeSpan.FromSeconds(lockout - 1));
            Assert.Equal(HttpStatusCode.TooManyRequests, (await guesser.SignInAsync(owner.Email, "wrong")).Status);
            clock.Advance(TimeSpan.FromSeconds(1));
        }

        // Many addresses together reach the e-mail's own ceiling, which then holds for everybody.
        await using var fresh = await WalletServer.StartAsync(new Dictionary<string, string?>
        {
            ["Wallet:SignInAttemptsPerEmail"] = "3",
            ["Wallet:SignInAttemptsPerEmailAnyAddress"] = "7",
        }, clock);
        // A new server starts with empty counts, so the guesses above play no part in the ceiling.
        var target = await fresh.Api.NewAccountAsync();
        // Each address stays within its own 3, but together they send 9 guesses. The ceiling of 7
        // is reached with the first guess of the third address.
        foreach (var address in new[] { "127.0.0.2", "127.0.0.3", "127.0.0.4" })
        {
            using var caller = fresh.Api.From(address);
            for (var i = 0; i < 3; i++) await caller.SignInAsync(target.Email, "wrong");
        }
        // The owner calls from an address that has not tried yet and with the right password, so
        // only the shared ceiling can refuse it.
        var refused = await fresh.Api.SignInAsync(target.Email, target.Password);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
    }

    [Fact]
    public async Task OneAddressMayOpenOnlySoManyAccountsAndExistingOnesStillSignIn()
    {
        await using var server = await WalletServer.StartAsync(new Dictionary<string, string?> { ["Wallet:SignUpsPerAddress"] = "2" });
        var first = await server.Api.NewAccountAsync();
        // Refused forms (a short password, a taken e-mail, a taken user name) open nothing and cost nothing.
        var typo = WalletApi.NewName();
        // These three attempts come between the first and the second account. If any of them
        // counted, the second account below would already be refused under the limit of 2.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await server.Api.SignUpAsync("First", "Last", typo, typo + "@example.test", "short")).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await server.Api.SignUpAsync("First", "Last", typo, first.Email, "correct horse")).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await server.Api.SignUpAsync("First", "Last", first.UserName, typo + "@example.test", "correct horse")).Status);
        await server.Api.NewAccountAsync();

        var name = WalletApi.NewName();
        var refused = await server.Api.SignUpAsync("First", "Last", name, name + "@example.test", "correct horse");

        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.False(refused.Success);
        Assert.Equal("Too many new accounts from this address. Try again in 1 hour.", refused.Message);
        // The refused sign-up left no row behind.
        Assert.Equal(2, LedgerAudit.Count(server.DatabasePath, "users"));
        // Signing in is not held back by the sign-up limit of the same address.
        Assert.Equal(HttpStatusCode.OK, (await server.Api.SignInAsync(first.Email, first.Password)).Status);
        using var neighbour = server.Api.From("127.0.0.2");
        // The limit belongs to the address. The same name and e-mail are accepted from another
        // one, so the refusal did not reserve them.
        Assert.Equal(HttpStatusCode.Created, (await neighbour.SignUpAsync("First", "Last", name, name + "@example.test", "correct horse")).Status);
    }
}
