using Orleans.Runtime;

namespace DiceRace.Rooms.Cluster;

/// Which node holds the account's staked seat; each node keeps which of its connections does.
internal sealed class StakedSeatGrain(IClusterMembershipService membership) : Grain, IStakedSeatGrain
{
    private SiloAddress? _holder;

    public Task<bool> Claim(SiloAddress node)
    {
        if (_holder is not null && !_holder.Equals(node) && membership.CurrentSnapshot.GetSiloStatus(_holder) != SiloStatus.Dead)
            return Task.FromResult(false);
        _holder = node;
        // Who holds the seat is known only here: kept while a node holds it, collected once free.
        DelayDeactivation(Timeout.InfiniteTimeSpan);
        return Task.FromResult(true);
    }

    public Task Free(SiloAddress node)
    {
        if (node.Equals(_holder))
        {
            _holder = null;
            DelayDeactivation(TimeSpan.Zero);
        }
        return Task.CompletedTask;
    }
}
