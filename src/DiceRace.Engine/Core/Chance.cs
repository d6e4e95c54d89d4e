namespace DiceRace.Engine;

/// The engine's random numbers, seedable per engine so a run can be replayed.
public sealed class Chance
{
    private System.Random rng;
    public Chance(int? seed) => rng = seed is { } s ? new System.Random(s) : new System.Random();

    public void Reseed(int seed) => rng = new System.Random(seed);

    /// An integer in [min, max); returns min when the range is empty.
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : rng.Next(minInclusive, maxExclusive);

    /// A float in [min, max], both ends included.
    public float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive <= minInclusive) return minInclusive;
        // NextDouble never returns 1; stretching by a hair lets max itself be drawn.
        var t = Math.Min(1.0, rng.NextDouble() * (1.0 + 1e-7));
        return (float)(minInclusive + (maxInclusive - minInclusive) * t);
    }
}
