using System.Collections.Concurrent;
using DiceRace.Engine.Diagnostics;

namespace DiceRace.Engine;

/// Network events and finished web requests arrive on other threads; they wait here until the frame.
internal sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action action) => queue.Enqueue(action);

    public void Drain(DevLog log)
    {
        if (queue.IsEmpty) return;
        // Only what was queued before this frame began; work posted while draining waits a frame.
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { log.Error($"Queued event failed: {e}"); }
        }
    }
}
