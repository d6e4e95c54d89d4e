using DiceRace.Accounts;

namespace DiceRace.EndToEnd.Online;

/// The game's own wallet transport, counting requests in flight so the rig can wait for replies
/// as it waits for room events.
internal sealed class CountingTransport(IWalletTransport inner) : IWalletTransport
{
    private int inFlight;

    public int InFlight => Volatile.Read(ref inFlight);

    public async Task<WalletReply> SendAsync(WalletRequest request)
    {
        Interlocked.Increment(ref inFlight);
        try { return await inner.SendAsync(request); }
        finally { Interlocked.Decrement(ref inFlight); }
    }
}
