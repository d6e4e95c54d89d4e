using System.Collections;
using DiceRace.Engine.Routines;

namespace DiceRace.Engine;

/// A component with lifecycle hooks, routines and delayed calls. The hook names are chosen so they
/// cannot clash with game classes called Start, Timer, Pause or Restart.
public abstract class Behaviour : Component
{
    private bool enabledField = true;
    internal bool created;
    internal bool started;
    internal bool startQueued;
    // The type has an update of its own; runnable: started, active and enabled, so the frame updates it;
    // listed: in the world's run list (or about to join it).
    internal bool updates;
    internal bool runnable;
    internal bool listed;
    // The routines this behaviour runs, linked through their states.
    internal Routine? routines;

    public GameEngine Engine => gameObject.Engine;

    public bool enabled
    {
        get => enabledField;
        set
        {
            if (enabledField == value) return;
            enabledField = value;
            Engine.World.OnBehaviourEnabled(this);
        }
    }

    public bool isActiveAndEnabled => enabledField && !destroyed && gameObject.activeInHierarchy;

    /// Runs once, when the object is created active or first becomes active; before any start of its scene.
    protected virtual void OnCreate() { }
    /// Runs once, before the first update, only while active and enabled.
    protected virtual void OnStart() { }
    /// Runs every frame while active and enabled.
    protected virtual void OnUpdate() { }
    /// Runs when the object or this behaviour is destroyed (also on scene unload).
    protected virtual void OnDestroyed() { }
    /// The object's 2D collider was tapped.
    protected virtual void OnTap() { }

    /// A clone starts its own life: nothing of the template's lifecycle or routines carries over.
    internal void ResetLifecycle()
    {
        created = started = startQueued = runnable = listed = false;
        routines = null;
    }

    internal void RunCreate() => OnCreate();
    internal void RunStart() => OnStart();
    internal void RunUpdate() => OnUpdate();
    internal void RunDestroyed() => OnDestroyed();
    internal void RunTap() => OnTap();

    public RoutineHandle StartRoutine(IEnumerator routine) => Engine.Scheduler.Start(this, routine);
    /// Stops the routine; a handle that is done (finished, stopped, or the default) does nothing.
    public void StopRoutine(RoutineHandle handle) => Engine.Scheduler.Stop(handle);
    public void StopAllRoutines() => Engine.Scheduler.StopAll(this);

    public void Invoke(string methodName, float delay) => Engine.Scheduler.Invoke(this, methodName, delay, -1);
    public void InvokeRepeating(string methodName, float delay, float period) => Engine.Scheduler.Invoke(this, methodName, delay, period);
    public void CancelInvoke(string methodName) => Engine.Scheduler.CancelInvoke(this, methodName);
    public void CancelInvoke() => Engine.Scheduler.CancelInvoke(this, null);
    public bool IsInvoking(string methodName) => Engine.Scheduler.IsInvoking(this, methodName);
    public bool IsInvoking() => Engine.Scheduler.IsInvoking(this, null);

    protected Clock Time => Engine.Time;
    protected Chance Random => Engine.Random;
}
