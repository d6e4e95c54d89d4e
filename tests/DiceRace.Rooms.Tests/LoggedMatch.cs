using System.Text.Json;
using DiceRace.Rules;

namespace DiceRace.Rooms.Tests;

/// A match as a rejoining client or a spectator rebuilds it from JoinedRoom's log.
public static class LoggedMatch
{
    /// The log's inputs replayed into a fresh model from its setup.
    public static Match Replayed(JsonElement log)
    {
        var setup = new MatchSetup(log.GetProperty("seats").EnumerateArray().Select(s => s.GetInt32()), log.GetProperty("masterActorNumber").GetInt32());
        return MatchLog.Replay(setup, log.GetProperty("entries").EnumerateArray().Select(e => (
            e.GetProperty("sender").GetInt32(), e.GetProperty("viewId").GetInt32(), e.GetProperty("method").GetString()!,
            (IReadOnlyList<object?>)e.GetProperty("args").EnumerateArray().Select(a => a.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => (object?)false,
                _ => a.GetInt32(),
            }).ToArray())));
    }
}
