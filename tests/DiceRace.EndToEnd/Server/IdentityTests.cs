/*
 * Checks how the server accepts, revokes and throttles account tokens, end to end over real
 * connections. Each test starts its own server and creates the accounts it needs there, so the
 * tests share no state and can run in any order. Wallet calls go over HTTP through WalletApi or a
 * bare HttpClient, while hub connections are opened through Seat with a token the wallet issued.
 */
using System.Net;
using System.Text;
using DiceRace.EndToEnd.Referee;
using DiceRace.Rooms;
using DiceRace.Wallet.Tests.Support;

namespace DiceRace.EndToEnd.Server;

/// One authentication for the wallet and the hub: a revoked token closes the hub connections opened
/// with it; tokens travel only in the Authorization header.
public sealed class IdentityTests
{
    [Fact]
    public async Task Signing_out_closes_the_hub_connection_of_a_stolen_token_and_frees_its_staked_seat()
    {
        await using var server = await LocalServer.StartAsync();
        using var wallet = new WalletApi(server.BaseUrl);
        var account = await wallet.NewAccountAsync();
        await using var victim = await Seat.JoinAsync(server, token: account.Token);
        // Both seats use the same token, which is how a single sign-out by the victim can reach
        // the thief.
        await using var thief = await Seat.JoinAsync(server, token: account.Token);
        await thief.CreateAsync(100, 2);

        Assert.Equal(HttpStatusCode.OK, (await victim.SignOutAsync()).Status);

        var gone = await thief.NextAsync(RoomsEvents.Disconnected);
        Assert.Equal(RoomsErrorCodes.SignedOut, gone.GetProperty("cause").GetString());
        await thief.Closed.WaitAsync(Seat.Wait);
        // The victim's own connection went the same way: it used the same token.
        await victim.Closed.WaitAsync(Seat.Wait);

        // Signed in again, the account may take a staked seat at once.
        var again = await wallet.SignInAsync(account.Email, account.Password);
        Assert.Equal(HttpStatusCode.OK, again.Status);
        // The new token is needed because the sign-out revoked the one both earlier seats used.
        await using var back = await Seat.JoinAsync(server, token: again.Token);
        await back.CreateAsync(100, 2);
    }

    [Theory]
    [InlineData("/rooms?access_token=abc")]
    [InlineData("/api/points?access_token=abc")]
    public async Task A_token_in_the_url_is_refused(string path)
    {
        await using var server = await LocalServer.StartAsync();
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        // No Authorization header is sent, so a 400 that names the header shows the URL token
        // itself was refused, not merely overlooked.
        using var reply = await http.GetAsync(path);
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.Contains("Authorization header", await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Json_routes_refuse_other_content_types_and_signed_in_reads_are_rate_limited()
    {
        await using var server = await LocalServer.StartAsync(settings: new Dictionary<string, string?> { ["Wallet:SignedInRequestsPerSecond"] = "2" });
        using var wallet = new WalletApi(server.BaseUrl);
        var account = await wallet.NewAccountAsync();
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        // The body is well-formed JSON, so only its text/plain label can account for the 415.
        using var form = await http.PostAsync("/api/login", new StringContent("""{"email":"a@b.cd","password":"x","device_name":"d"}""", Encoding.UTF8, "text/plain"));
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, form.StatusCode);

        var replies = new List<Reply>();
        // Eight calls without a pause must outrun the limit of 2 a second. How many pass depends
        // on timing, so only one success and one refusal are required.
        for (var i = 0; i < 8; i++) replies.Add(await wallet.BalanceAsync(account.Token));
        Assert.Contains(replies, r => r.Status == HttpStatusCode.OK);
        // The message is matched too, so that a 429 from some other limit does not count.
        Assert.Contains(replies, r => r.Status == HttpStatusCode.TooManyRequests && r.Message.Contains("this account may make", StringComparison.Ordinal));
    }
}
