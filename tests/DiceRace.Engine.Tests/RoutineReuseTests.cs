/*
 * Checks that the engine can reuse a routine's state object without old handles taking effect on
 * the new routine. StartAndEnd starts a routine, ends it in one of the ways listed in Ending and
 * returns its stale handle. The tests then start another routine on the same Runner, assert that
 * both handles share one Routine object, and try to stop or await the old one. Further tests cover
 * when a stopped sleeper's state becomes free, the default handle, and that repeated starts and
 * ends allocate no memory.
 */
using System.Collections;
using DiceRace.Engine.Routines;

namespace DiceRace.Engine.Tests;

/// A finished or stopped routine's state is reused by later starts: a handle kept past its routine's
/// end must stay done, and must neither stop nor stand for the routine that took its place.
public class RoutineReuseTests
{
    private sealed class Runner : Behaviour
    {
        public readonly List<string> Log = new();

        /// <summary>
        /// Ends in its very first step, which runs inside StartRoutine, so the handle is already
        /// done when the caller gets it.
        /// </summary>
        public IEnumerator Once(string label)
        {
            Log.Add(label);
            yield break;
        }

        /// <summary>
        /// Logs once inside the start call and once per frame after it, so n frames give n + 1
        /// entries.
        /// </summary>
        public IEnumerator Ticks(string label)
        {
            while (true)
            {
                Log.Add(label);
                yield return null;
            }
        }

        public IEnumerator Sleep(string label, float seconds)
        {
            yield return new WaitForSeconds(seconds);
            Log.Add(label);
        }

        public IEnumerator After(RoutineHandle awaited, string label)
        {
            yield return awaited;
            Log.Add(label);
        }
    }

    /// Counts to a number of frames, then ends; started again and again without making a new one.
    private sealed class Countdown : IEnumerator
    {
        /// <summary>
        /// Steps still to yield. Arm(2) gives true, true, false, and after that MoveNext goes on
        /// returning false until the next Arm.
        /// </summary>
        private int left;
        /// <summary>
        /// Stays the same for the whole run, so the routine waits on the same object at each step.
        /// </summary>
        public object? Current { get; private set; }
        /// <summary>
        /// Returns the same object, so one Countdown can be started many times without a new
        /// enumerator, which the allocation test depends on.
        /// </summary>
        public Countdown Arm(int frames, object? wait)
        {
            left = frames;
            Current = wait;
            return this;
        }
        public bool MoveNext() => left-- > 0;
        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>
    /// StoppedAsleep is apart from Stopped because the clock still holds a sleeping routine after
    /// it is stopped, which delays the reuse of its state.
    /// </summary>
    public enum Ending { Finished, Stopped, StoppedAsleep, Deactivated }

    private static (TestEngine t, Runner r) Setup() => TestEngine.WithOne<Runner>();

    // Starts a routine and ends it the given way; its state is the one the next start takes.
    private static RoutineHandle StartAndEnd(TestEngine t, Runner r, Ending ending)
    {
        RoutineHandle old;
        using (t.Engine.Enter())
        {
            // The default arm serves both Stopped and Deactivated, which need a routine that would
            // otherwise run for ever.
            old = ending switch
            {
                Ending.Finished => r.StartRoutine(r.Once("old")),
                Ending.StoppedAsleep => r.StartRoutine(r.Sleep("old woke", 0.2f)),
                _ => r.StartRoutine(r.Ticks("old")),
            };
            if (ending == Ending.Stopped || ending == Ending.StoppedAsleep) r.StopRoutine(old);
            if (ending == Ending.Deactivated)
            {
                // Switching the object off ends its routines, and switching it on again does not
                // revive them. It has to be on again so that the next start can take place.
                r.gameObject.SetActive(false);
                r.gameObject.SetActive(true);
            }
        }
        Assert.True(old.IsDone);
        // A stopped sleeper's state is taken again once its clock has let go of it.
        if (ending == Ending.StoppedAsleep) t.Runner.Seconds(0.3);
        return old;
    }

    [Theory]
    [InlineData(Ending.Finished)]
    [InlineData(Ending.Stopped)]
    [InlineData(Ending.StoppedAsleep)]
    [InlineData(Ending.Deactivated)]
    public void A_stale_handle_cannot_stop_the_routine_that_reused_its_state(Ending ending)
    {
        var (t, r) = Setup();
        using var _ = t;
        var old = StartAndEnd(t, r, ending);
        RoutineHandle now;
        using (t.Engine.Enter()) now = r.StartRoutine(r.Ticks("new"));
        Assert.Same(old.Routine, now.Routine); // the state was reused, so the test means something
        // The handles differ although they share one Routine object, so a handle must carry more
        // than that reference, and code must compare handles rather than their Routine.
        Assert.NotEqual(old, now);

        r.StopRoutine(old);
        t.Runner.Frames(3);
        Assert.False(now.IsDone);
        Assert.True(old.IsDone);
        // One entry from the start call and three from the frames. Had the stale handle stopped
        // the new routine, there would be just one.
        Assert.Equal(4, r.Log.Count(l => l == "new"));
        Assert.DoesNotContain("old woke", r.Log);

        r.StopRoutine(now);
        t.Runner.Frames(2);
        Assert.True(now.IsDone);
        Assert.Equal(4, r.Log.Count(l => l == "new"));
    }

    [Theory]
    [InlineData(Ending.Finished)]
    [InlineData(Ending.Stopped)]
    [InlineData(Ending.StoppedAsleep)]
    [InlineData(Ending.Deactivated)]
    public void Waiting_on_a_stale_handle_goes_on_at_once_not_when_the_reusing_routine_ends(Ending ending)
    {
        var (t, r) = Setup();
        using var _ = t;
        var old = StartAndEnd(t, r, ending);
        RoutineHandle reusing;
        using (t.Engine.Enter())
        {
            // Takes over the old state and sleeps for a second. A waiter that looked only at the
            // shared state would be held up for that long.
            reusing = r.StartRoutine(r.Sleep("reusing woke", 1f));
            Assert.Same(old.Routine, reusing.Routine);
            r.StartRoutine(r.After(old, "after old"));
            r.StartRoutine(r.After(reusing, "after reusing"));
        }
        // Read before any frame is stepped: waiting on a finished handle does not even cost one
        // frame.
        Assert.Equal(["after old"], r.Log.Where(l => l.StartsWith("after", StringComparison.Ordinal)));
        t.Runner.Seconds(0.5);
        Assert.DoesNotContain("after reusing", r.Log);
        // Brings the total to 1.1 seconds, just past the one-second sleep.
        t.Runner.Seconds(0.6);
        // Only the exact entry "old" is filtered out, so a wrongly woken sleeper's "old woke"
        // would still fail the test.
        Assert.Equal(["after old", "reusing woke", "after reusing"], r.Log.Where(l => l != "old"));
    }

    [Fact]
    public void A_stopped_sleepers_state_is_reused_only_once_its_clock_has_let_go_of_it()
    {
        var (t, r) = Setup();
        using var _ = t;
        RoutineHandle early;
        using (t.Engine.Enter())
        {
            early = r.StartRoutine(r.Sleep("early", 0.2f));
            r.StopRoutine(early);
            // Started while the clock still holds the stopped sleeper. Sharing its state now would
            // let the old 0.2 second entry wake this routine early.
            var meanwhile = r.StartRoutine(r.Sleep("meanwhile", 1f));
            Assert.NotSame(early.Routine, meanwhile.Routine);
        }
        // Passes the 0.2 second mark at which the clock drops the stopped sleeper.
        t.Runner.Seconds(0.3);
        using (t.Engine.Enter())
        {
            var late = r.StartRoutine(r.Sleep("late", 1f));
            Assert.Same(early.Routine, late.Routine);
        }
        // At this point meanwhile has slept 0.8 seconds and late 0.5, so neither may have woken.
        // The next 0.6 seconds bring them to 1.4 and 1.1.
        t.Runner.Seconds(0.5);
        Assert.Empty(r.Log);
        t.Runner.Seconds(0.6);
        Assert.Equal(["meanwhile", "late"], r.Log);
        // Time for a second wake-up, which must not come.
        t.Runner.Seconds(2);
        Assert.Equal(["meanwhile", "late"], r.Log);
    }

    [Fact]
    public void The_default_handle_is_done_and_stopping_it_does_nothing()
    {
        var (t, r) = Setup();
        using var _ = t;
        RoutineHandle running;
        using (t.Engine.Enter()) running = r.StartRoutine(r.Ticks("tick"));
        Assert.True(default(RoutineHandle).IsDone);
        r.StopRoutine(default);
        t.Runner.Frames(2);
        Assert.False(running.IsDone);
        // One entry at the start and two from the frames: stopping the default handle did not
        // touch the running routine.
        Assert.Equal(3, r.Log.Count);
    }

    [Fact]
    public void Starting_and_ending_routines_allocates_nothing_once_warmed_up()
    {
        var (t, r) = Setup();
        using var _ = t;
        // One of each wait, made once and shared by the routines, so that the test's own waits do
        // not count as allocations.
        var waits = new object?[] { null, new WaitForSeconds(0.05f), new WaitForEndOfFrame(), new WaitForRealSeconds(0.05f) };
        var bodies = new Countdown[32];
        for (var i = 0; i < bodies.Length; i++) bodies[i] = new Countdown();
        // These begin as default handles, which count as done, so the first round starts all 32
        // bodies and its stops do nothing.
        var handles = new RoutineHandle[bodies.Length];
        void Round(int round)
        {
            using (t.Engine.Enter())
                for (var i = 0; i < bodies.Length; i++)
                {
                    // Every other routine is stopped while it waits; the rest run out on their own.
                    if (i % 2 == 0) r.StopRoutine(handles[i]);
                    // A body still in use must not be armed again, as that would change the count
                    // and the wait of the running routine.
                    if (!handles[i].IsDone) continue;
                    // Length and wait shift with the round to mix the cases. For i = 5 in round 2
                    // the sum is 7, giving 1 + 7 % 3 = 2 steps and waits[3], the wait in real
                    // seconds.
                    handles[i] = r.StartRoutine(bodies[i].Arm(1 + (i + round) % 3, waits[(i + round) % waits.Length]));
                }
            t.Runner.Frames(4);
        }
        // Lets pools and lists grow to the size they need before anything is measured.
        for (var round = 0; round < 50; round++) Round(round);
        // What a start or an end allocates shows in every window; the runtime's own rare allocations
        // on a loaded machine (seen once: 832 B) do not, so one clean window of three is required.
        var windows = new List<long>();
        for (var window = 0; window < 3 && (windows.Count == 0 || windows[^1] != 0); window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var round = 0; round < 200; round++) Round(round);
            // The difference is worked out before Add runs, so growth of this list falls outside
            // the measured window.
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(windows[^1] == 0, $"bytes allocated in each window of 200 rounds: {string.Join(", ", windows)}");
        // Some routines must still be waiting at the end; otherwise the rounds would not have
        // tested stopping a routine in mid-wait.
        Assert.Contains(handles, h => !h.IsDone);
    }
}
