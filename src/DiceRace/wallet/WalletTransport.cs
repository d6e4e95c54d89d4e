namespace DiceRace.Account;

/// One request to the wallet service, with its headers in the order they are set.
public sealed record WalletRequest(string Method, string Url, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[]? Body);

/// What came back. <see cref="Status"/> is 0 when no answer arrived; <see cref="Error"/> is set when
/// the request failed or the status is an HTTP error.
public sealed record WalletReply(int Status, string Body, string? Error)
{
    public static WalletReply Failed(string error) => new(0, "", error);
}

/// Sends wallet requests. It never throws: a failure comes back as a reply with status 0.
public interface IWalletTransport
{
    Task<WalletReply> SendAsync(WalletRequest request);
}
