using System.Collections;

namespace DiceRace.Engine.Routines;

/// Runs routines and delayed calls for one engine.
internal sealed class Scheduler
{
    private readonly GameEngine engine;
    private readonly List<RoutineHandle> routines = new();
    private readonly List<DelayedCall> calls = new();
    private bool finished;
    private bool callsEnded;

    public Scheduler(GameEngine engine) => this.engine = engine;

    public RoutineHandle Start(Behaviour owner, IEnumerator body)
    {
        var handle = new RoutineHandle(owner, body);
        if (owner.destroyed || !owner.gameObject.activeInHierarchy)
        {
            engine.Log.Warning($"Routine not started: '{owner.gameObject.name}' is inactive.");
            handle.IsDone = true;
            return handle;
        }
        routines.Add(handle);
        // The first step runs inside the call, as callers rely on it (a label is filled before return).
        Advance(handle);
        return handle;
    }

    public void Stop(RoutineHandle handle)
    {
        finished = true;
        handle.IsDone = true;
        handle.Frames.Clear();
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner) Stop(r);
    }

    public void ResumeTimed()
    {
        var frame = engine.Time.FrameCount;
        var time = engine.Time.Time;
        var real = engine.Time.RealTime;
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.IsDone) continue;
            var ready = r.Wait switch
            {
                WaitKind.NextFrame => r.ScheduledFrame < frame,
                WaitKind.Seconds => time >= r.ResumeAt,
                WaitKind.RealSeconds => real >= r.ResumeAt,
                WaitKind.Until => r.ScheduledFrame < frame && SafeCondition(r),
                WaitKind.Routine => r.Awaited!.IsDone,
                WaitKind.Task => r.AwaitedTask!.IsCompleted,
                _ => false,
            };
            if (ready) Advance(r);
        }
        if (finished) { routines.RemoveAll(static r => r.IsDone); finished = false; }
    }

    public void ResumeEndOfFrame()
    {
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.IsDone && r.Wait == WaitKind.EndOfFrame) Advance(r);
        }
    }

    private bool SafeCondition(RoutineHandle r)
    {
        try { return r.Condition!(); }
        catch (Exception e)
        {
            engine.World.Report(r.Owner, e);
            Stop(r);
            return false;
        }
    }

    private void Advance(RoutineHandle r)
    {
        while (!r.IsDone)
        {
            var top = r.Frames.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                engine.World.Report(r.Owner, e);
                Stop(r);
                return;
            }
            if (r.IsDone) return; // stopped from inside its own step
            if (!more)
            {
                r.Frames.Pop();
                if (r.Frames.Count == 0) { r.IsDone = true; finished = true; return; }
                continue; // the caller of a nested routine goes on in the same step
            }
            if (Park(r, top.Current)) return;
        }
    }

    /// Records what the routine waits for; false when it should go on at once.
    private bool Park(RoutineHandle r, object? yielded)
    {
        r.ScheduledFrame = engine.Time.FrameCount;
        switch (yielded)
        {
            case null:
                r.Wait = WaitKind.NextFrame;
                return true;
            case WaitForSeconds w:
                r.Wait = WaitKind.Seconds;
                r.ResumeAt = engine.Time.Time + w.Seconds;
                return true;
            case WaitForRealSeconds w:
                r.Wait = WaitKind.RealSeconds;
                r.ResumeAt = engine.Time.RealTime + w.Seconds;
                return true;
            case WaitForEndOfFrame:
                r.Wait = WaitKind.EndOfFrame;
                return true;
            case WaitUntil u:
                r.Condition = u.Condition;
                if (SafeCondition(r)) return false;
                r.Wait = WaitKind.Until;
                return true;
            case RoutineHandle other:
                if (other.IsDone) return false;
                r.Wait = WaitKind.Routine;
                r.Awaited = other;
                return true;
            case IEnumerator nested:
                r.Frames.Push(nested);
                return false;
            case Task task:
                if (task.IsCompleted) return false;
                r.Wait = WaitKind.Task;
                r.AwaitedTask = task;
                return true;
            default:
                r.Wait = WaitKind.NextFrame;
                return true;
        }
    }

    public void Invoke(Behaviour target, string name, float delay, float period)
    {
        var method = engine.Methods.NoArgs(target.GetType(), name);
        if (method == null)
        {
            engine.Log.Warning($"{target.GetType().Name} has no method '{name}' to call later.");
            return;
        }
        calls.Add(new DelayedCall(target, name, method.CreateDelegate<Action>(target),
            engine.Time.Time + Math.Max(0, delay), period, engine.Time.FrameCount));
    }

    public void CancelInvoke(Behaviour target, string? name)
    {
        foreach (var c in calls)
            if (c.Target == target && (name == null || c.Name == name)) { c.Cancelled = true; callsEnded = true; }
    }

    public bool IsInvoking(Behaviour target, string? name)
    {
        foreach (var c in calls)
            if (!c.Cancelled && c.Target == target && (name == null || c.Name == name)) return true;
        return false;
    }

    public void RunDueCalls()
    {
        var time = engine.Time.Time;
        var frame = engine.Time.FrameCount;
        var count = calls.Count;
        for (var i = 0; i < count; i++)
        {
            var c = calls[i];
            if (c.Cancelled || time < c.Due || c.Frame >= frame) continue;
            if (c.Target.destroyed) { c.Cancelled = true; callsEnded = true; continue; }
            if (c.Period > 0) c.Due += c.Period;
            else if (c.Period == 0) c.Due = time; // repeats every frame
            else { c.Cancelled = true; callsEnded = true; }
            c.Frame = frame;
            try { c.Action(); }
            catch (Exception e) { engine.World.Report(c.Target, e); }
        }
        if (callsEnded) { calls.RemoveAll(static c => c.Cancelled); callsEnded = false; }
    }

    private sealed class DelayedCall(Behaviour target, string name, Action action, double due, float period, int frame)
    {
        public readonly Behaviour Target = target;
        public readonly string Name = name;
        public readonly Action Action = action;
        public readonly float Period = period;
        public double Due = due;
        public int Frame = frame;
        public bool Cancelled;
    }
}
