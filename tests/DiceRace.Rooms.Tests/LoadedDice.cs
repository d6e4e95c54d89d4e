using System.Collections.Concurrent;
using DiceRace.Rooms.Referee;

namespace DiceRace.Rooms.Tests;

/// The server's die with the next faces chosen by the test; once they are used up it draws fairly.
public sealed class LoadedDice : DiceSource
{
    private readonly ConcurrentQueue<int> _next = new();

    public void Load(params int[] faces)
    {
        foreach (var face in faces) _next.Enqueue(face);
    }

    public override int Face(string room, byte[] seed, string playerSeeds, long k) =>
        _next.TryDequeue(out var face) ? face : base.Face(room, seed, playerSeeds, k);
}
