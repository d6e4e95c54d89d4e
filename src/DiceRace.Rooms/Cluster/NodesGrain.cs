using Orleans.Runtime;

namespace DiceRace.Rooms.Cluster;

/// The endpoints of the cluster's nodes. Kept alive: what it holds is in memory only, and nodes
/// join again only when the membership changes.
[KeepAlive]
internal sealed class NodesGrain(IClusterMembershipService membership) : Grain, INodesGrain
{
    private readonly Dictionary<SiloAddress, NodeRef> _nodes = new();

    public Task Join(NodeRef node)
    {
        _nodes[node.Silo] = node;
        return Task.CompletedTask;
    }

    public Task<NodeRef[]> All()
    {
        var snapshot = membership.CurrentSnapshot;
        foreach (var dead in _nodes.Keys.Where(s => snapshot.GetSiloStatus(s) == SiloStatus.Dead).ToList()) _nodes.Remove(dead);
        return Task.FromResult(_nodes.Values.ToArray());
    }
}
