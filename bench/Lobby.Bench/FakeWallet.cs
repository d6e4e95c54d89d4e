using DiceRace.Account;

/// Answers the menu's sign-in and balance reads at once: the wallet is not what is measured here.
sealed class FakeWallet(string username) : IWalletTransport
{
    public Task<WalletReply> SendAsync(WalletRequest request) => Task.FromResult(new Uri(request.Url).AbsolutePath switch
    {
        "/api/user" => new WalletReply(200, "{\"data\":{\"username\":\"" + username + "\"}}", null),
        "/api/points" => new WalletReply(200, """{"success":true,"points":100000}""", null),
        _ => new WalletReply(404, "", "not here"),
    });
}
