using System.Collections.Concurrent;
using DiceRace.Rooms;
using Microsoft.AspNetCore.SignalR;

namespace DiceRace.EndToEnd.Online;

/// The server's side of the rig's count: each hub connection opened by a rig link (its address carries
/// the link's tag), so the rig can read how many events the server has queued to that player.
internal sealed class RigConnections : IHubFilter
{
    public const string TagParameter = "rig";
    private readonly ConcurrentDictionary<string, ClientConnection> _byTag = new();

    public async Task OnConnectedAsync(HubLifetimeContext context, Func<HubLifetimeContext, Task> next)
    {
        await next(context);
        var tag = context.Context.GetHttpContext()?.Request.Query[TagParameter].ToString();
        if (!string.IsNullOrEmpty(tag) && RoomsHub.Of(context.Context) is { } connection) _byTag[tag] = connection;
    }

    /// Events queued so far to each tagged connection (null: the server has not seen it open). A room
    /// queues an event to all its players under its gate, so the counts of one room's players are read
    /// under that gate: never half of a fan-out.
    public long?[] Queued(IReadOnlyList<string?> tags)
    {
        var connections = tags.Select(t => t != null && _byTag.TryGetValue(t, out var c) ? c : null).ToArray();
        var counts = new long?[tags.Count];
        foreach (var room in connections.Select((c, i) => (c?.Room, i)).GroupBy(x => x.Room))
        {
            var gate = room.Key?.Gate;
            if (gate != null) gate.Enter();
            try
            {
                foreach (var (_, i) in room) counts[i] = connections[i]?.Accepted;
            }
            finally
            {
                if (gate != null) gate.Exit();
            }
        }
        return counts;
    }
}
