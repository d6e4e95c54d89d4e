using System.Collections;

namespace DiceRace.Engine.Routines;

/// Runs routines and delayed calls for one engine. A routine waiting on a clock sleeps in a
/// time-ordered heap and costs nothing until due; the others (next frame, a condition, another
/// routine, a task) are polled, and end-of-frame waiters have a list of their own, so one frame
/// visits each waiting routine at most once. Routines due in the same frame run in start order.
internal sealed class Scheduler
{
    private readonly GameEngine engine;
    private List<RoutineHandle> polled = new();
    private List<RoutineHandle> polledNext = new();
    private readonly TimedWaits gameClock;
    private readonly TimedWaits realClock;
    private List<RoutineHandle> endOfFrame = new();
    private List<RoutineHandle> endOfFrameNext = new();
    private readonly List<RoutineHandle> due = new();
    // Started while the frame's pass runs: they join the polled ones after it, as the newest.
    private readonly List<RoutineHandle> startedInPass = new();
    // Room for the calls a scene keeps armed at once, so arming them in its frames grows nothing.
    private readonly List<DelayedCall> calls = new(64);
    // The states of finished routines, for the next starts.
    private readonly Stack<Routine> spareRoutines = new();
    private long lastId;
    private bool inPass;
    private bool callsEnded;

    // The stacks of nested routines, kept for the next routine that nests once one has finished.
    private readonly Stack<Stack<IEnumerator>> spareCallers = new();

    private static readonly Comparison<RoutineHandle> ByStart = static (a, b) => a.Id.CompareTo(b.Id);

    public Scheduler(GameEngine engine)
    {
        this.engine = engine;
        gameClock = new TimedWaits(spareRoutines);
        realClock = new TimedWaits(spareRoutines);
    }

    public RoutineHandle Start(Behaviour owner, IEnumerator body)
    {
        if (owner.destroyed || !owner.gameObject.activeInHierarchy)
        {
            engine.Log.Warning($"Routine not started: '{owner.gameObject.name}' is inactive.");
            return default;
        }
        var r = spareRoutines.Count > 0 ? spareRoutines.Pop() : new Routine();
        r.Begin(owner, body, ++lastId);
        var handle = new RoutineHandle(r);
        // The first step runs inside the call, as callers rely on it (a label is filled before return).
        Advance(handle);
        Place(handle, inPass ? startedInPass : null);
        return handle;
    }

    public void Stop(RoutineHandle handle)
    {
        if (handle.Live is not { } r) return;
        var clock = !r.Sleeping ? null : r.Wait == WaitKind.RealSeconds ? realClock : gameClock;
        End(r);
        clock?.Abandoned();
    }

    /// The routine has finished or was stopped: its handles are done and its state waits for the next start.
    private void End(Routine r)
    {
        if (r.Callers is { } callers)
        {
            r.Callers = null;
            callers.Clear();
            spareCallers.Push(callers);
        }
        r.End();
        // A sleeper's state goes back once its clock lets go of it.
        if (!r.Sleeping) spareRoutines.Push(r);
    }

    public void StopAll(Behaviour owner)
    {
        while (owner.routines is { } r) Stop(new RoutineHandle(r));
    }

    /// The frame's routine pass: the due sleepers and the polled routines, merged in start order.
    public void ResumeTimed()
    {
        var frame = engine.Time.FrameCount;
        gameClock.TakeDue(engine.Time.Time, due);
        realClock.TakeDue(engine.Time.RealTime, due);
        // Sleepers due together come off one clock in start order already.
        if (due.Count > 1 && !IsInStartOrder(due)) due.Sort(ByStart);
        if (due.Count == 0 && polled.Count == 0) return;
        inPass = true;
        var next = polledNext;
        next.Clear();
        int p = 0, d = 0, polledCount = polled.Count;
        while (p < polledCount || d < due.Count)
        {
            RoutineHandle h;
            if (d >= due.Count || (p < polledCount && polled[p].Id < due[d].Id))
            {
                h = polled[p++];
                if (h.Live is not { } r) continue;
                if (!Ready(h, r, frame))
                {
                    if (!h.IsDone) next.Add(h);
                    continue;
                }
            }
            else
            {
                h = due[d++];
                if (h.IsDone) continue;
            }
            Advance(h);
            Place(h, next);
        }
        due.Clear();
        next.AddRange(startedInPass);
        startedInPass.Clear();
        polledNext = polled;
        polled = next;
        inPass = false;
    }

    public void ResumeEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        var waiting = endOfFrame;
        endOfFrame = endOfFrameNext;
        if (!IsInStartOrder(waiting)) waiting.Sort(ByStart);
        foreach (var h in waiting)
        {
            if (h.IsDone) continue;
            Advance(h);
            Place(h, null);
        }
        waiting.Clear();
        endOfFrameNext = waiting;
    }

    private static bool IsInStartOrder(List<RoutineHandle> list)
    {
        for (var i = 1; i < list.Count; i++)
            if (list[i - 1].Id > list[i].Id) return false;
        return true;
    }

    private bool Ready(RoutineHandle h, Routine r, int frame) => r.Wait switch
    {
        WaitKind.NextFrame => r.ScheduledFrame < frame,
        WaitKind.Until => r.ScheduledFrame < frame && SafeCondition(h, r),
        WaitKind.Routine => r.Awaited.IsDone,
        WaitKind.Task => r.AwaitedTask!.IsCompleted,
        _ => false,
    };

    /// Files a routine that has just parked under what it waits for. Polled ones go to passList
    /// during the frame's pass (in the order visited); otherwise into the polled list by start order.
    private void Place(RoutineHandle h, List<RoutineHandle>? passList)
    {
        if (h.Live is not { } r) return;
        switch (r.Wait)
        {
            case WaitKind.Seconds: gameClock.Add(r); break;
            case WaitKind.RealSeconds: realClock.Add(r); break;
            case WaitKind.EndOfFrame: endOfFrame.Add(h); break;
            default:
                if (passList != null) passList.Add(h);
                else InsertPolled(h);
                break;
        }
    }

    private void InsertPolled(RoutineHandle h)
    {
        var at = polled.Count;
        if (at > 0 && polled[at - 1].Id > h.Id)
        {
            int lo = 0, hi = at;
            while (lo < hi)
            {
                var mid = (lo + hi) >> 1;
                if (polled[mid].Id < h.Id) lo = mid + 1; else hi = mid;
            }
            at = lo;
        }
        polled.Insert(at, h);
    }

    private bool SafeCondition(RoutineHandle h, Routine r)
    {
        try { return r.Condition!(); }
        catch (Exception e)
        {
            engine.World.Report(r.Owner, e);
            Stop(h);
            return false;
        }
    }

    private void Advance(RoutineHandle h)
    {
        while (h.Live is { } r)
        {
            var top = r.Top!;
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                engine.World.Report(r.Owner, e);
                Stop(h);
                return;
            }
            if (h.IsDone) return; // stopped from inside its own step
            if (!more)
            {
                if (!r.Pop())
                {
                    End(r);
                    return;
                }
                continue; // the caller of a nested routine goes on in the same step
            }
            if (Park(h, r, top.Current)) return;
        }
    }

    /// Records what the routine waits for; false when it should go on at once.
    private bool Park(RoutineHandle h, Routine r, object? yielded)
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
                if (SafeCondition(h, r)) return false;
                if (h.IsDone) return true;
                r.Wait = WaitKind.Until;
                return true;
            case RoutineHandle other:
                if (other.IsDone) return false;
                r.Wait = WaitKind.Routine;
                r.Awaited = other;
                return true;
            case IEnumerator nested:
                r.Push(nested, r.Callers ?? (spareCallers.Count > 0 ? spareCallers.Pop() : new Stack<IEnumerator>()));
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
        var action = MethodCache.Call(target.GetType(), name);
        if (action == null)
        {
            engine.Log.Warning($"{target.GetType().Name} has no method '{name}' to call later.");
            return;
        }
        // The call is bound once per type and name and its record is a value in the list: a call
        // armed again and again (a tap's follow-up, a repeating tick) allocates nothing.
        calls.Add(new DelayedCall(target, name, action, engine.Time.Time + Math.Max(0, delay), period, engine.Time.FrameCount));
    }

    public void CancelInvoke(Behaviour target, string? name)
    {
        for (var i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.Target != target || (name != null && c.Name != name)) continue;
            c.Cancelled = true;
            calls[i] = c;
            callsEnded = true;
        }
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
            if (c.Target.destroyed) c.Cancelled = true;
            else if (c.Period > 0) c.Due += c.Period;
            else if (c.Period == 0) c.Due = time; // repeats every frame
            else c.Cancelled = true;
            c.Frame = frame;
            // Written back before the call runs: it may arm calls (the list grows) or cancel this one.
            calls[i] = c;
            callsEnded |= c.Cancelled;
            if (c.Target.destroyed) continue;
            try { c.Action(c.Target); }
            catch (Exception e) { engine.World.Report(c.Target, e); }
        }
        if (callsEnded) DropEndedCalls();
    }

    private void DropEndedCalls()
    {
        var kept = 0;
        for (var i = 0; i < calls.Count; i++)
            if (!calls[i].Cancelled) calls[kept++] = calls[i];
        calls.RemoveRange(kept, calls.Count - kept);
        callsEnded = false;
    }

    private struct DelayedCall(Behaviour target, string name, Action<Behaviour> action, double due, float period, int frame)
    {
        public readonly Behaviour Target = target;
        public readonly string Name = name;
        public readonly Action<Behaviour> Action = action;
        public readonly float Period = period;
        public double Due = due;
        public int Frame = frame;
        public bool Cancelled;
    }
}
