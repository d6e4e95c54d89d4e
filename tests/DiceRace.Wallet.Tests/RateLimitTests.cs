using System.Net;
using DiceRace.Wallet.Tests.Support;

namespace DiceRace.Wallet.Tests;

public sealed class RateLimitTests
{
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
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.Api.SignInAsync(sameEmail ? account.Email : $"other{i}@example.test", "wrong password")).Status);

        var reply = await server.Api.SignInAsync(account.Email, account.Password);

        Assert.Equal(HttpStatusCode.TooManyRequests, reply.Status);
        Assert.False(reply.Success);
        Assert.Contains("Too many sign-in attempts", reply.Message);
        if (sameEmail)
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.Api.SignInAsync("someone.else@example.test", "wrong password")).Status);
    }
}
