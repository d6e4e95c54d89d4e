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
        for (var i = 0; i < 5; i++) { a.Runner.Frame(); b.Runner.Frame(); b.Runner.Frame(); }

        Assert.Null(a.Runner.Find("only-in-b"));
        Assert.Null(b.Runner.Find("only-in-a"));
        Assert.Equal(5, a.Runner.FindObjectOfType<Counter>()!.Updates);
        Assert.Equal(10, b.Runner.FindObjectOfType<Counter>()!.Updates);
        Assert.Equal(5, a.Engine.Time.FrameCount);
        Assert.Null(Engine.CurrentOrNull);
    }

    [Fact]
    public void Engines_with_the_same_seed_draw_the_same_numbers_independently()
    {
        using var a = new TestEngine(seed: 42);
        using var b = new TestEngine(seed: 42);
        var fromA = Enumerable.Range(0, 20).Select(_ => a.Engine.Random.Range(1, 7)).ToArray();
        b.Engine.Random.Range(0, 100); // b drawing more must not disturb a
        a.Engine.Random.Reseed(42);
        var again = Enumerable.Range(0, 20).Select(_ => a.Engine.Random.Range(1, 7)).ToArray();
        Assert.Equal(fromA, again);
        Assert.All(fromA, v => Assert.InRange(v, 1, 6));
        Assert.Contains(6, fromA.Concat(Enumerable.Range(0, 200).Select(_ => a.Engine.Random.Range(1, 7))));
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(5, 2)]
    public void Integer_draws_exclude_the_upper_bound_and_empty_ranges_give_the_lower(int min, int max)
    {
        using var t = new TestEngine();
        for (var i = 0; i < 50; i++) Assert.Equal(min, t.Engine.Random.Range(min, max));
    }
}
