using DiceRace.Engine.Animation;

namespace DiceRace.Engine.Tests;

/// An animator whose clip has ended rests instead of applying the same last pose every frame; every
/// way of giving it something to do must wake it, and time must run on as if it never rested.
public class AnimatorRestTests
{
    // The pose a clip leaves is written to the object's rotation: Idle 10→20, Hop 100→200, Glow loops.
    private static AnimClip Ramp(string name, float seconds, float from, bool loop = false) =>
        new(name, seconds, loop, (g, t) => g.transform.localRotation = from + from * t);

    private static (TestEngine t, Animator anim, GameObject go) Resting()
    {
        var t = new TestEngine();
        Animator? anim = null;
        t.WithScenes(("a", () =>
        {
            anim = new GameObject("piece").AddComponent<Animator>();
            anim.AddState("Idle", Ramp("idle", 0.5f, 10))
                .AddState("Hop", Ramp("hop", 0.5f, 100))
                .AddState("Glow", Ramp("glow", 1f, 1000, loop: true))
                .OnTrigger("Jump", "Hop")
                .OnBool("Glow", true, "Glow")
                .AtEnd("Hop", "Idle");
        }));
        // Idle ends after half a second and then rests.
        t.Runner.Seconds(1);
        Assert.Equal(20f, anim!.transform.localRotation);
        return (t, anim, anim.gameObject);
    }

    public static TheoryData<string, Action<Animator>, string, float> Wakes => new()
    {
        // A trigger or a bool is taken at the next pass, one frame (of 18) later than Play.
        { "trigger", a => a.SetTrigger("Jump"), "Hop", 100 + 100 * 17 / 30f },
        { "bool", a => a.SetBool("Glow", true), "Glow", 1000 + 1000 * 17 / 60f },
        { "play", a => a.Play("Hop"), "Hop", 160 },
        { "transition added, then its trigger", a => { a.OnTrigger("Late", "Hop"); a.SetTrigger("Late"); }, "Hop", 100 + 100 * 17 / 30f },
        { "the resting state's clip replaced", a => a.AddState("Idle", Ramp("idle2", 0.5f, 40)), "Idle", 80 },
        // Time ran on while it rested (1.5 s into Idle), so backwards it takes a second to reach the clip.
        { "played backwards", a => a.speed = -1, "Idle", 20 },
    };

    [Theory]
    [MemberData(nameof(Wakes))]
    public void Whatever_gives_a_resting_animator_work_wakes_it(string change, Action<Animator> wake, string state, float pose)
    {
        var (t, anim, go) = Resting();
        using var _ = t;
        // Something else writes the pose meanwhile; only a waking animator writes it again.
        go.transform.localRotation = -1;
        t.Runner.Seconds(0.5);
        Assert.Equal(-1f, go.transform.localRotation);

        t.Runner.In(() => wake(anim));
        t.Runner.Seconds(0.3);
        Assert.True(anim.IsInState(state), $"{change}: in {anim.CurrentState}");
        Assert.Equal(pose, go.transform.localRotation, 0.05f);
    }

    [Fact]
    public void A_rested_clip_ends_where_it_would_have_and_its_end_transition_still_fires()
    {
        var (t, anim, go) = Resting();
        using var _ = t;
        anim.SetTrigger("Jump");
        t.Runner.Seconds(1.2);
        // Hop ended and handed over to Idle, which played to its end again.
        Assert.True(anim.IsInState("Idle"));
        Assert.Equal(20f, go.transform.localRotation, 0.01f);
        anim.speed = -1;
        t.Runner.Seconds(0.55);
        Assert.True(anim.IsInState("Idle"));
        Assert.InRange(go.transform.localRotation, 10f, 19f);
    }
}
