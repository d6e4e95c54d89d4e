using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using DiceRace.Rooms.Referee;

namespace DiceRace.Rooms.Tests;

/// The server's die for tests: the next faces may be chosen by the test, and the seeds come from the
/// lobby's name and the number of its match, so a test that names its own lobby rolls the same
/// faces on every run. Otherwise it draws as the real die does.
public sealed class LoadedDice : DiceSource
{
    private readonly ConcurrentQueue<int> _next = new();
    private readonly ConcurrentDictionary<string, int> _matches = new();

    public void Load(params int[] faces)
    {
        foreach (var face in faces) _next.Enqueue(face);
    }

    public override byte[] NewSeed(string lobby) =>
        SHA256.HashData(Encoding.UTF8.GetBytes(lobby + "#" + _matches.AddOrUpdate(lobby, 1, (_, n) => n + 1)));

    public override int Face(string room, byte[] seed, string playerSeeds, long k) =>
        _next.TryDequeue(out var face) ? face : base.Face(room, seed, playerSeeds, k);
}
