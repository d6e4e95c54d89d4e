/*
 * Checks the timing rules of routines and delayed calls: when a first step runs, what each kind of
 * wait reacts to, what ends a routine, and in which order routines resume. Setup makes an engine
 * with one Runner, whose enumerators write to Log as they advance. A test starts some of them,
 * moves time on by frames or seconds, and compares the log. Because the first step runs inside
 * StartRoutine, a count of log entries is usually one more than the frames stepped.
 */
using System.Collections;
using DiceRace.Engine.Routines;

namespace DiceRace.Engine.Tests;

public class RoutineTests
{
    private sealed class Runner : Behaviour
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Set before the first yield of Fill, so a test can see that the first step ran without
        /// any frame.
        /// </summary>
        public string Filled = "";

        public IEnumerator Fill()
        {
            Filled = "filled";
            yield return new WaitForSeconds(1f);
            Log.Add($"after 1s at {Time.Time:0.00}");
        }

        public IEnumerator Forever()
        {
            while (true)
            {
                Log.Add("tick");
                yield return null;
            }
        }

        /// <summary>
        /// Yields the inner enumerator itself, without StartRoutine: the engine runs it to its end
        /// before this one goes on.
        /// </summary>
        public IEnumerator Outer()
        {
            Log.Add("outer.start");
            yield return Inner();
            Log.Add("outer.end");
        }

        private IEnumerator Inner()
        {
            Log.Add("inner");
            yield return new WaitForSeconds(0.5f);
        }

        public IEnumerator WaitFor(RoutineHandle other)
        {
            yield return other;
            Log.Add("other done");
        }

        /// <summary>
        /// Logs the frame number at which it resumed, so that a test can tell the exact frame and
        /// not just that it woke.
        /// </summary>
        public IEnumerator Until(Func<bool> cond)
        {
            yield return new WaitUntil(cond);
            Log.Add($"until@{Time.FrameCount}");
        }

        public IEnumerator RealSeconds()
        {
            yield return new WaitForRealSeconds(0.5f);
            Log.Add("real");
        }

        /// <summary>
        /// An ordinary method, not an enumerator, reached by its name through Invoke and
        /// InvokeRepeating.
        /// </summary>
        public void Ping() => Log.Add($"ping@{Time.Time:0.00}");

        public IEnumerator Sleep(string label, float seconds)
        {
            yield return new WaitForSeconds(seconds);
            Log.Add(label);
        }

        public IEnumerator NextFrame(string label)
        {
            yield return null;
            Log.Add(label);
        }
    }

    private static (TestEngine t, Runner r) Setup() => TestEngine.WithOne<Runner>();

    [Fact]
    public void First_step_runs_inside_the_start_call_and_seconds_are_scaled_game_time()
    {
        var (t, r) = Setup();
        using var _ = t;
        using (t.Engine.Enter()) r.StartRoutine(r.Fill());
        Assert.Equal("filled", r.Filled);
        // At 0.9 seconds the one-second wait must still hold, and the next 0.2 take it to 1.1.
        t.Runner.Seconds(0.9);
        Assert.Empty(r.Log);
        t.Runner.Seconds(0.2);
        Assert.Single(r.Log);
    }

    [Fact]
    public void Time_scale_slows_seconds_but_not_real_seconds()
    {
        var (t, r) = Setup();
        using var _ = t;
        // At scale zero game time stands still, so Fill can never get past its wait, while
        // RealSeconds does not depend on the scale.
        t.Engine.Time.TimeScale = 0f;
        using (t.Engine.Enter())
        {
            r.StartRoutine(r.Fill());
            r.StartRoutine(r.RealSeconds());
        }
        t.Runner.Frames(60);
        Assert.Equal(["real"], r.Log);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_or_destroyed_or_stopped()
    {
        var (t, r) = Setup();
        using var _ = t;
        RoutineHandle h;
        using (t.Engine.Enter()) h = r.StartRoutine(r.Forever());
        t.Runner.Frames(2);
        using (t.Engine.Enter()) r.gameObject.SetActive(false);
        t.Runner.Frames(3);
        // One tick from the start and two from the frames. The three frames with the object
        // switched off add none.
        Assert.Equal(3, r.Log.Count);
        Assert.True(h.IsDone);

        using (t.Engine.Enter()) r.gameObject.SetActive(true);
        using (t.Engine.Enter()) h = r.StartRoutine(r.Forever());
        // Stopped right after its start, so it adds only its first tick, the fourth in all. That
        // also shows that switching the object on did not bring the earlier routine back.
        r.StopRoutine(h);
        t.Runner.Frames(2);
        Assert.Equal(4, r.Log.Count);

        using (t.Engine.Enter()) r.StartRoutine(r.Forever());
        using (t.Engine.Enter()) GameObject.Destroy(r.gameObject);
        t.Runner.Frames(3);
        Assert.Equal(6, r.Log.Count); // destroys apply at the end of the frame, after its routines ran
    }

    [Fact]
    public void Nested_routines_and_waiting_for_another_routine()
    {
        var (t, r) = Setup();
        using var _ = t;
        using (t.Engine.Enter())
        {
            var outer = r.StartRoutine(r.Outer());
            r.StartRoutine(r.WaitFor(outer));
        }
        // Both levels have run up to the inner wait before the start call returned. The second
        // routine is waiting on the handle and has logged nothing.
        Assert.Equal(["outer.start", "inner"], r.Log);
        t.Runner.Seconds(0.6);
        // The end of the inner wait releases outer, and outer's end releases the waiter, so their
        // entries come in that order.
        Assert.Equal(["outer.start", "inner", "outer.end", "other done"], r.Log);
    }

    [Fact]
    public void Wait_until_resumes_on_the_first_frame_the_condition_holds()
    {
        var (t, r) = Setup();
        using var _ = t;
        var flag = false;
        using (t.Engine.Enter()) r.StartRoutine(r.Until(() => flag));
        // Three frames with the condition false must not wake it. The flag is then set between
        // frames, so the very next one has to.
        t.Runner.Frames(3);
        flag = true;
        t.Runner.Frame();
        Assert.Equal([$"until@{t.Engine.Time.FrameCount}"], r.Log);
    }

    [Fact]
    public void Delayed_calls_run_once_repeat_and_can_be_cancelled()
    {
        var (t, r) = Setup();
        using var _ = t;
        r.Invoke(nameof(Runner.Ping), 1f);
        Assert.True(r.IsInvoking(nameof(Runner.Ping)));
        t.Runner.Seconds(1.05);
        Assert.Single(r.Log);
        Assert.False(r.IsInvoking(nameof(Runner.Ping)));

        r.InvokeRepeating(nameof(Runner.Ping), 0.5f, 0.5f);
        // The repeats fall at 0.5, 1.0 and 1.5 seconds, three calls on top of the earlier single
        // one.
        t.Runner.Seconds(1.55);
        Assert.Equal(4, r.Log.Count);
        r.CancelInvoke(nameof(Runner.Ping));
        t.Runner.Seconds(2);
        Assert.Equal(4, r.Log.Count);

        r.Invoke(nameof(Runner.Ping), 0.2f);
        // Without a name it cancels whatever is pending, here the call due in 0.2 seconds.
        r.CancelInvoke();
        t.Runner.Seconds(1);
        Assert.Equal(4, r.Log.Count);
    }

    [Fact]
    public void Delayed_calls_end_with_their_object_and_unknown_names_warn()
    {
        var (t, r) = Setup();
        using var _ = t;
        r.Invoke(nameof(Runner.Ping), 0.5f);
        // The name is checked when Invoke is called: the warning is there before any time has
        // passed.
        r.Invoke("NoSuchMethod", 0.1f);
        Assert.True(t.Engine.Log.Contains("NoSuchMethod", Diagnostics.LogLevel.Warning));
        // Destroyed well before the 0.5 seconds are up, so the pending Ping must go with its
        // object.
        using (t.Engine.Enter()) GameObject.Destroy(r.gameObject);
        t.Runner.Seconds(1);
        Assert.Empty(r.Log);
    }

    [Fact]
    public void Routines_due_in_the_same_frame_resume_in_start_order_and_stopped_sleepers_never_wake()
    {
        var (t, r) = Setup();
        using var _ = t;
        var stopped = new List<RoutineHandle>();
        using (t.Engine.Enter())
        {
            // The waits differ in length and kind, but all end in the one long frame below. The
            // log must then follow the order of starting, so c with 0.1 seconds still comes after
            // a with 0.3.
            r.StartRoutine(r.Sleep("a 0.3s", 0.3f));
            // Enough stopped sleepers that the clock's heap is rebuilt without them.
            for (var i = 0; i < 100; i++) stopped.Add(r.StartRoutine(r.Sleep("stopped", 0.2f)));
            r.StartRoutine(r.NextFrame("b next frame"));
            r.StartRoutine(r.Sleep("c 0.1s", 0.1f));
            r.StartRoutine(r.Sleep("d 0.3s", 0.3f));
        }
        // These would fall due at 0.2 seconds, inside that same frame, so any that wrongly woke
        // would show up in the log.
        foreach (var h in stopped) r.StopRoutine(h);
        t.Engine.Time.TimeScale = 30f; // one frame covers every wait
        t.Runner.Frame();
        Assert.Equal(["a 0.3s", "b next frame", "c 0.1s", "d 0.3s"], r.Log);
        // Gives a late or repeated wake-up time to appear; the count must stay at four.
        t.Runner.Seconds(1);
        Assert.Equal(4, r.Log.Count);
    }
}
