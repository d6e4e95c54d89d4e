using DiceRace.Account;

namespace DiceRace.EndToEnd.Online;

/// The game's own wallet transport, counting requests in flight so the rig can wait for replies
/// as it waits for room events.
internal sealed class CountingTransport(IWalletTransport inner) : IWalletTransport
{
    private int inFlight;
    private string? loseReplyTo;

    public int InFlight => Volatile.Read(ref inFlight);

    /// The next request whose address ends so reaches the service, but its reply is lost.
    public void LoseNextReply(string pathEnd) => Volatile.Write(ref loseReplyTo, pathEnd);

    public async Task<WalletReply> SendAsync(WalletRequest request)
    {
        Interlocked.Increment(ref inFlight);
        try
        {
            var reply = await inner.SendAsync(request);
            var lose = Volatile.Read(ref loseReplyTo);
            if (lose != null && request.Url.EndsWith(lose, StringComparison.Ordinal) && Interlocked.CompareExchange(ref loseReplyTo, null, lose) == lose)
                return WalletReply.Failed("the reply was lost");
            return reply;
        }
        finally { Interlocked.Decrement(ref inFlight); }
    }
}
