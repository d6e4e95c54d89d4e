using System.Collections.Concurrent;
using DiceRace.Rooms;
using Microsoft.AspNetCore.SignalR;

namespace DiceRace.EndToEnd.Online;

/// The server's side of the rig's count: each hub connection opened by a rig link (its address carries
/// the link's tag), so the rig can read how many events the server has queued to that player, and
/// whether the server is done with a connection that has closed.
internal sealed class RigConnections : IHubFilter
{
    public const string TagParameter = "rig";
    private readonly ConcurrentDictionary<string, ClientConnection> _byTag = new();
    private readonly ConcurrentDictionary<string, bool> _ended = new();

    public async Task OnConnectedAsync(HubLifetimeContext context, Func<HubLifetimeContext, Task> next)
    {
        await next(context);
        if (Tag(context.Context) is { } tag && RoomsHub.Of(context.Context) is { } connection)
        {
            // A link that reconnected opens a new connection under its tag: that one is the player's now.
            _byTag[tag] = connection;
            _ended.TryRemove(tag, out _);
        }
    }

    public async Task OnDisconnectedAsync(HubLifetimeContext context, Exception? exception, Func<HubLifetimeContext, Exception?, Task> next)
    {
        // After the hub's own handling: the leave of the player's room has been queued to the others.
        await next(context, exception);
        if (Tag(context.Context) is { } tag && _byTag.TryGetValue(tag, out var current) && ReferenceEquals(current, RoomsHub.Of(context.Context))) _ended[tag] = true;
    }

    private static string? Tag(HubCallerContext context) =>
        context.GetHttpContext()?.Request.Query[TagParameter].ToString() is { Length: > 0 } tag ? tag : null;

    /// The host has stopped: every connection it had is over.
    public void EndAll()
    {
        foreach (var tag in _byTag.Keys) _ended[tag] = true;
    }

    /// The server has opened no connection for the tag, or has finished with the one it opened.
    public bool Done(string tag) => !_byTag.ContainsKey(tag) || _ended.ContainsKey(tag);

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
