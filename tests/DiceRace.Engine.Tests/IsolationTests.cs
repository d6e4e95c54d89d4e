/*
 * Checks that engines living side by side share neither objects, frame counts nor random
 * sequences, and pins down the bounds of integer draws. Each test makes its own engines, steps or
 * draws from them in turn, and compares the results with what one engine gives alone or with fixed
 * values.
 */
namespace DiceRace.Engine.Tests;

public class IsolationTests
{
    private sealed class Counter : Behaviour
    {
        public int Updates;
        protected override void OnUpdate() => Updates++;
    }

    [Fact]
    public void Two_engines_stepped_in_turn_never_see_each_others_objects()
    {
        using var a = new TestEngine(seed: 1);
        using var b = new TestEngine(seed: 1);
        a.WithScenes(("s", () => new GameObject("only-in-a").AddComponent<Counter>()));
        b.WithScenes(("s", () => new GameObject("only-in-b").AddComponent<Counter>()));
        // Stepping b twice for each step of a makes the expected counts differ, 5 against 10, so a
        // frame that leaked into the other engine would show.
        for (var i = 0; i < 5; i++) { a.Runner.Frame(); b.Runner.Frame(); b.Runner.Frame(); }

        Assert.Null(a.Runner.Find("only-in-b"));
        Assert.Null(b.Runner.Find("only-in-a"));
        Assert.Equal(5, a.Runner.FindObjectOfType<Counter>()!.Updates);
        Assert.Equal(10, b.Runner.FindObjectOfType<Counter>()!.Updates);
        Assert.Equal(5, a.Engine.Time.FrameCount);
        Assert.Null(GameEngine.CurrentOrNull);
    }

    [Fact]
    public void Engines_with_the_same_seed_draw_the_same_numbers_independently()
    {
        using var alone = new TestEngine(seed: 42);
        // ToArray makes the 20 draws here; left lazy, they would run only when the sequence was
        // compared.
        var expected = Enumerable.Range(0, 20).Select(_ => alone.Engine.Random.Range(1, 1000)).ToArray();

        // Interleaved with a twin of the same seed, each engine must still draw the sequence it draws alone;
        // a generator shared between engines would hand each of them every other number.
        using var a = new TestEngine(seed: 42);
        using var b = new TestEngine(seed: 42);
        var fromA = new int[20];
        var fromB = new int[20];
        for (var i = 0; i < 20; i++)
        {
            fromA[i] = a.Engine.Random.Range(1, 1000);
            fromB[i] = b.Engine.Random.Range(1, 1000);
        }
        Assert.Equal(expected, fromA);
        Assert.Equal(expected, fromB);
    }

    [Fact]
    public void Integer_draws_cover_the_range_and_never_reach_the_upper_bound()
    {
        using var t = new TestEngine(seed: 7);
        // With 600 draws over six values a missing one is very unlikely, and the fixed seed makes
        // the outcome repeatable. A 7 would show up as an extra element.
        var seen = Enumerable.Range(0, 600).Select(_ => t.Engine.Random.Range(1, 7)).ToHashSet();
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, seen.Order());
    }

    /// <summary>
    /// Covers both an empty range (3 to 3) and a reversed one (5 to 2, which must give 5).
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(5, 2)]
    public void Empty_integer_ranges_give_the_lower_bound(int min, int max)
    {
        using var t = new TestEngine();
        for (var i = 0; i < 50; i++) Assert.Equal(min, t.Engine.Random.Range(min, max));
    }
}
