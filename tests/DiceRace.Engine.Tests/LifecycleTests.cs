/*
 * Pins down the order in which the engine creates, starts, updates and destroys behaviours,
 * resumes routines, and applies scene loads. Most tests build a scene of probes that append to a
 * shared event list, step some frames and compare the list with the exact order expected. Others
 * cover errors in updates, the static finds with the version that tells callers when a kept result
 * is stale, and the list of behaviours to update while they are switched on and off. Two rules
 * recur: creation order decides who comes first, and destroys and scene loads wait for the end of
 * the frame.
 */
using System.Collections;
using DiceRace.Engine.Routines;

namespace DiceRace.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// A probe that, in its first update, also starts two routines and a delayed call, so that one
    /// event list shows where each kind of work falls within a frame.
    /// </summary>
    private sealed class Ordered : Probe
    {
        protected override void OnUpdate()
        {
            base.OnUpdate();
            // The first frame has number 1, so this block runs once.
            if (Time.FrameCount == 1)
            {
                StartRoutine(NextFrame());
                StartRoutine(EndOfFrame());
                // Even with no delay the call does not run in the frame that asks for it: it comes
                // in frame 2, after the resumed routine.
                Invoke(nameof(Ping), 0f);
            }
        }

        /// <summary>
        /// The body runs up to its first yield inside StartRoutine, which puts "routine.first"
        /// between the updates of a and b. After yielding null it resumes in the next frame, once
        /// all updates are done.
        /// </summary>
        private IEnumerator NextFrame()
        {
            Events.Add("routine.first");
            yield return null;
            Events.Add($"routine.resumed@{Time.FrameCount}");
        }

        /// <summary>
        /// Resumes in the same frame it was started in, but after b's update, which comes later
        /// than the one that started it.
        /// </summary>
        private IEnumerator EndOfFrame()
        {
            yield return new WaitForEndOfFrame();
            Events.Add($"endOfFrame@{Time.FrameCount}");
        }
    }

    [Fact]
    public void Frame_runs_starts_then_updates_then_routines_and_calls_then_end_of_frame()
    {
        using var t = new TestEngine();
        var events = new List<string>();
        t.WithScenes(("a", () =>
        {
            var a = new GameObject("a").AddComponent<Ordered>();
            // The create hook has not run yet, although the component is already added; it waits
            // until the scene callback has returned, so label and list are in place when it writes
            // to them.
            a.Label = "a"; a.Events = events;
            var b = new GameObject("b").AddComponent<Probe>();
            b.Label = "b"; b.Events = events;
        }));
        t.Runner.Frames(2);
        Assert.Equal(new[]
        {
            "a.create", "b.create",
            "a.start", "b.start", "a.update@1", "routine.first", "b.update@1", "endOfFrame@1",
            "a.update@2", "b.update@2", "routine.resumed@2", "a.ping@2",
        }, events);
    }

    [Fact]
    public void Created_hooks_of_a_scene_run_after_all_its_objects_are_configured()
    {
        using var t = new TestEngine();
        var seen = new List<string>();
        t.WithScenes(("a", () =>
        {
            var p = new GameObject("p").AddComponent<Probe>();
            p.Events = seen;
            p.Label = "configured-after-add";
        }));
        // No frame has been stepped: the create hook ran as part of loading the scene, while the
        // start hook still waits for a frame.
        Assert.Equal(["configured-after-add.create"], seen);
    }

    [Fact]
    public void Inactive_objects_are_created_and_started_only_when_activated()
    {
        using var t = new TestEngine();
        var events = new List<string>();
        GameObject? hidden = null;
        t.WithScenes(("a", () =>
        {
            hidden = new GameObject("hidden");
            // Must come before AddComponent, so that the probe is never active while the scene is
            // being built.
            hidden.SetActive(false);
            var p = hidden.AddComponent<Probe>();
            p.Label = "h"; p.Events = events;
        }));
        t.Runner.Frames(2);
        Assert.Empty(events);
        // Two frames have passed without an event, so the delayed create and start are followed by
        // an update numbered 3.
        using (t.Engine.Enter()) hidden!.SetActive(true);
        t.Runner.Frame();
        Assert.Equal(["h.create", "h.start", "h.update@3"], events);
    }

    [Fact]
    public void Scene_load_applies_at_end_of_frame_destroying_old_objects_before_creating_new_ones()
    {
        using var t = new TestEngine();
        var events = new List<string>();
        Probe? first = null;
        // The first scene listed is the one that gets loaded; the second is only registered until
        // Load names it.
        t.WithScenes(
            ("one", () => { first = new GameObject("first").AddComponent<Probe>(); first.Label = "one"; first.Events = events; }),
            ("two", () => { var p = new GameObject("second").AddComponent<Probe>(); p.Label = "two"; p.Events = events; }));
        t.Runner.Frame();
        // Drops the create, start and first update of scene one, leaving only what the load
        // causes.
        events.Clear();

        // Only asks for the load. The active name stays "one" and the old probe still gets its
        // update in frame 2 before it is destroyed. The new probe is created at the end of that
        // same frame, but starts and updates in frame 3.
        first!.Engine.Scenes.Load("two");
        Assert.Equal("one", t.Engine.Scenes.ActiveName);
        t.Runner.Frame();

        Assert.Equal("two", t.Engine.Scenes.ActiveName);
        Assert.Equal(["one.update@2", "one.destroyed", "two.create"], events);
        Assert.Null(t.Runner.Find("first"));
        t.Runner.Frame();
        Assert.Equal(["one.update@2", "one.destroyed", "two.create", "two.start", "two.update@3"], events);
    }

    [Fact]
    public void Persistent_objects_survive_a_scene_load()
    {
        using var t = new TestEngine();
        // The object "local" is the control: its loss shows that the load did clear the old scene,
        // so "keeper" survived because it was marked.
        t.WithScenes(
            ("one", () => { GameObject.DontDestroyOnLoad(new GameObject("keeper")); _ = new GameObject("local"); }),
            ("two", () => { }));
        t.Engine.Scenes.Load("two");
        t.Runner.Frame();
        Assert.NotNull(t.Runner.Find("keeper"));
        Assert.Null(t.Runner.Find("local"));
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_an_error_and_keeps_the_current_one()
    {
        using var t = new TestEngine();
        t.WithScenes(("one", () => _ = new GameObject("x")));
        // Load does not throw on an unknown name; the failure shows only as one logged error.
        t.Engine.Scenes.Load("nowhere");
        t.Runner.Frame();
        Assert.Equal("one", t.Engine.Scenes.ActiveName);
        Assert.Equal(1, t.Engine.Log.ErrorCount);
    }

    /// <summary>
    /// Throws in every update, so the number of logged errors tells how many times it was called.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        public int Updates;
        protected override void OnUpdate()
        {
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void An_exception_in_an_update_is_logged_and_the_frame_goes_on()
    {
        using var t = new TestEngine();
        var events = new List<string>();
        t.WithScenes(("a", () =>
        {
            new GameObject("bad").AddComponent<Thrower>();
            var p = new GameObject("good").AddComponent<Probe>();
            p.Label = "good"; p.Events = events;
        }));
        t.Runner.Frames(3);
        // Three frames give three errors, so a behaviour that throws is neither disabled nor
        // removed. The good probe comes later in creation order and still gets its update in frame
        // 3.
        Assert.Equal(3, t.Engine.Log.ErrorCount);
        Assert.Contains("good.update@3", events);
        Assert.True(t.Engine.Log.Contains("boom"));
    }

    [Fact]
    public void Finds_see_active_objects_by_name_tag_and_type_in_creation_order()
    {
        using var t = new TestEngine();
        t.WithScenes(("a", () =>
        {
            // Both objects share name and tag, so only the probes' labels tell which one a find
            // returned. The inactive object has the tag too, which is why a count of 2 shows that
            // it was skipped.
            new GameObject("dup") { tag = "T" }.AddComponent<Probe>().Label = "first";
            new GameObject("dup") { tag = "T" }.AddComponent<Probe>().Label = "second";
            var off = new GameObject("off") { tag = "T" };
            off.SetActive(false);
        }));
        // The static finds take no engine argument and work on the one that is entered.
        using var _ = t.Engine.Enter();
        Assert.Equal("first", GameObject.Find("dup")!.GetComponent<Probe>()!.Label);
        Assert.Null(GameObject.Find("off"));
        Assert.Equal(2, GameObject.FindGameObjectsWithTag("T").Length);
        Assert.Equal("first", GameObject.FindObjectOfType<Probe>()!.Label);
        Assert.NotNull(GameObject.FindObjectOfType<Probe>());
    }

    /// <summary>
    /// The first argument is an object named "one", tagged "Piece" and carrying a probe; the second
    /// is an empty object for the row that needs a parent.
    /// </summary>
    public static TheoryData<string, Action<GameObject, GameObject>> FindChanges => new()
    {
        { "a new object", (_, _) => _ = new GameObject("new") },
        { "renamed", (go, _) => go.name = "other" },
        { "retagged", (go, _) => go.tag = "Other" },
        { "deactivated", (go, _) => go.SetActive(false) },
        { "its parent deactivated", (go, parent) => { go.transform.SetParent(parent.transform); parent.SetActive(false); } },
        { "a component added", (go, _) => go.AddComponent<Probe>() },
        { "a component destroyed", (go, _) => GameObject.Destroy(go.GetComponent<Probe>()) },
        { "destroyed", (go, _) => GameObject.Destroy(go) },
    };

    // Callers keep what a find returned while the find version stays: every change a find could
    // see must move it (by the end of the frame, when destroys apply).
    [Theory]
    [MemberData(nameof(FindChanges))]
    public void The_find_version_moves_with_every_change_a_find_could_see(string change, Action<GameObject, GameObject> act)
    {
        using var t = new TestEngine();
        GameObject? go = null, parent = null;
        t.WithScenes(("a", () =>
        {
            go = new GameObject("one") { tag = "Piece" };
            go.AddComponent<Probe>();
            parent = new GameObject("parent");
        }));
        t.Runner.Frame();
        var before = t.Runner.In(() => GameObject.FindVersionOf(t.Engine));
        // A frame without changes must leave the version alone, or callers could never keep a
        // result.
        t.Runner.Frame();
        Assert.Equal(before, t.Runner.In(() => GameObject.FindVersionOf(t.Engine)));
        t.Runner.In(() => act(go!, parent!));
        t.Runner.Frame();
        // Only a difference is required; how far the version moves for one change is left open.
        Assert.True(before != t.Runner.In(() => GameObject.FindVersionOf(t.Engine)), change);
    }

    [Fact]
    public void Finds_follow_renames_retags_and_destroys_and_keep_creation_order()
    {
        using var t = new TestEngine();
        GameObject? a = null, b = null;
        t.WithScenes(("a", () =>
        {
            a = new GameObject("one") { tag = "Piece" };
            b = new GameObject("two") { tag = "Piece" };
        }));
        // Stays entered for the rest of the test, across the frame stepped below. Locals declared
        // with using are disposed in reverse order, so the engine is left before it is closed.
        using var _ = t.Engine.Enter();
        // Now both objects are called "one". The order of creation decides, not the order in which
        // they got the name.
        b!.name = "one";
        Assert.Same(a, GameObject.Find("one")); // the older object still comes first
        a!.name = "renamed";
        Assert.Same(b, GameObject.Find("one"));
        Assert.Same(a, GameObject.Find("renamed"));
        a.tag = "Other";
        Assert.Equal([b], GameObject.FindGameObjectsWithTag("Piece"));
        Assert.Same(a, GameObject.FindWithTag("Other"));
        GameObject.Destroy(b);
        // The destroy takes effect at the end of this frame, after which both the name and the tag
        // must find nothing.
        t.Runner.Frame();
        Assert.Null(GameObject.FindWithTag("Piece"));
        Assert.Null(GameObject.Find("one"));
        // A name that left the index and comes back with a new object, found by the same string
        // and by an equal one built at run time.
        var again = new GameObject("one") { tag = "Piece" };
        Assert.Same(again, GameObject.Find("one"));
        Assert.Same(again, GameObject.Find(string.Concat("o", "ne")));
        Assert.Same(again, GameObject.FindWithTag("Piece"));
    }

    [Fact]
    public void Updates_follow_enabling_and_activation_and_keep_creation_order()
    {
        using var t = new TestEngine();
        var events = new List<string>();
        var probes = new List<Probe>();
        t.WithScenes(("a", () =>
        {
            foreach (var label in new[] { "a", "b", "c" })
            {
                var p = new GameObject(label).AddComponent<Probe>();
                p.Label = label; p.Events = events;
                probes.Add(p);
            }
        }));
        t.Runner.Frame();
        // Steps one frame and returns the first letter of each update event in the order they ran,
        // so "b.update@4" gives "b". This relies on labels of a single letter.
        List<string> UpdatesOfNextFrame()
        {
            events.Clear();
            t.Runner.Frame();
            return events.Where(e => e.Contains(".update")).Select(e => e[..1]).ToList();
        }

        using (t.Engine.Enter()) probes[1].enabled = false;
        Assert.Equal(["a", "c"], UpdatesOfNextFrame());
        using (t.Engine.Enter()) { probes[1].enabled = true; probes[0].gameObject.SetActive(false); }
        Assert.Equal(["b", "c"], UpdatesOfNextFrame());
        // The last probe is switched off and on again between two frames, which must neither lose
        // it nor update it twice. The first one comes back after the others and must still run
        // first.
        using (t.Engine.Enter()) { probes[0].gameObject.SetActive(true); probes[2].enabled = false; probes[2].enabled = true; }
        Assert.Equal(["a", "b", "c"], UpdatesOfNextFrame());
        // Once b is a child of a, hiding a stops both, though b's own flags are untouched.
        using (t.Engine.Enter()) probes[1].transform.SetParent(probes[0].transform, false);
        using (t.Engine.Enter()) probes[0].gameObject.SetActive(false);
        Assert.Equal(["c"], UpdatesOfNextFrame());
        using (t.Engine.Enter()) GameObject.Destroy(probes[2].gameObject);
        t.Runner.Frame();
        // Showing the parent wakes the child with it; c stays away because it was destroyed.
        using (t.Engine.Enter()) probes[0].gameObject.SetActive(true);
        Assert.Equal(["a", "b"], UpdatesOfNextFrame());
    }

    // Behaviours that sleep and wake every few frames (the board's cells) are put in place or
    // merged in, and dropped only once many have left: whatever the churn, each frame updates
    // exactly the enabled, active, live behaviours, once each, in creation order.
    [Theory]
    [InlineData(1, 3)]    // a few changes a frame: inserted in place
    [InlineData(2, 20)]   // many at once: merged in one pass, leavers dropped in bulk
    public void Updates_under_churn_are_the_enabled_ones_in_creation_order(int seed, int changesPerFrame)
    {
        using var t = new TestEngine();
        var events = new List<string>();
        var probes = new List<Probe>();
        // Seeded, so a failing sequence of changes can be run again.
        var rng = new Random(seed);
        // The label is the creation index padded to three digits, such as "007", so sorting labels
        // as text gives creation order and the first three characters of an event identify its
        // probe. The growth guard below stops at 120 probes, well within three digits.
        Probe Make()
        {
            var p = new GameObject("p").AddComponent<Probe>();
            p.Label = probes.Count.ToString("D3", System.Globalization.CultureInfo.InvariantCulture);
            p.Events = events;
            probes.Add(p);
            return p;
        }
        t.WithScenes(("a", () => { for (var i = 0; i < 60; i++) Make(); }));
        t.Runner.Frame();
        var everStarted = events.Where(e => e.EndsWith(".start", StringComparison.Ordinal)).Select(e => e[..3]).ToHashSet();
        var destroyed = new HashSet<Probe>();
        for (var frame = 0; frame < 200; frame++)
        {
            // Holds the probes destroyed during this round. They still update in the coming frame,
            // so they join the destroyed set only after it.
            var dying = new HashSet<Probe>();
            using (t.Engine.Enter())
                for (var k = 0; k < changesPerFrame; k++)
                {
                    var p = probes[rng.Next(probes.Count)];
                    // A pick that is already gone is skipped, so a frame may see fewer changes
                    // than asked for.
                    if (destroyed.Contains(p)) continue;
                    // Out of ten, one value toggles activation, one adds a probe, one destroys,
                    // and the rest toggle enabling. When a guard fails, the default runs instead:
                    // at 120 probes a 1 toggles enabling, and so does a 2 that picks a probe
                    // already dying, so no probe is destroyed twice.
                    switch (rng.Next(10))
                    {
                        case 0: p.gameObject.SetActive(!p.gameObject.activeSelf); break;
                        case 1 when probes.Count < 120: Make(); break;
                        // Gone at the end of the frame: it still updates in this one.
                        case 2 when dying.Add(p): GameObject.Destroy(p.gameObject); break;
                        default: p.enabled = !p.enabled; break;
                    }
                }
            // Started ones only: a new behaviour's first update may wait for its start.
            var expected = probes.Where(p => !destroyed.Contains(p) && p.enabled && p.gameObject.activeInHierarchy && everStarted.Contains(p.Label))
                .Select(p => p.Label).ToList();
            events.Clear();
            t.Runner.Frame();
            var ran = events.Where(e => e.Contains(".update")).Select(e => e[..3]).ToList();
            var started = events.Where(e => e.EndsWith(".start", StringComparison.Ordinal)).Select(e => e[..3]).ToHashSet();
            // Probes that started in this very frame are taken out of the actual list as well,
            // because the expected one leaves them out.
            Assert.Equal(expected, ran.Where(l => !started.Contains(l)).ToList());
            everStarted.UnionWith(started);
            destroyed.UnionWith(dying);
            // Checks the order once more with this frame's newcomers included, which the
            // comparison above left out.
            Assert.Equal(ran.Order(StringComparer.Ordinal), ran);
        }
    }
}
