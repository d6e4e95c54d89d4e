namespace DiceRace.Engine.Animation;

/// A small state machine of clips: triggers and booleans move it between named states.
public sealed class Animator : Component
{
    internal override void Register() => gameObject.Engine.World.animators.Add(this);
    internal override void Unregister() => gameObject.Engine.World.animators.Remove();

    private Dictionary<string, AnimClip?> states = new();
    private List<Transition> transitions = new();
    private HashSet<string> triggers = new();
    private Dictionary<string, bool> bools = new();
    private float stateTime;
    private string current = "";
    // The clip of the current state, kept rather than looked up every frame.
    private AnimClip? currentClip;
    // The clip has ended, its last pose is applied and no transition could fire: until a trigger,
    // a bool, the state or the set-up changes, every pass would apply that pose again and do nothing
    // else. Most pieces rest most of the time, and walking their animators was much of a frame.
    private bool resting;

    public float speed = 1f;
    public string defaultState = "";

    private sealed record Transition(string? From, string To, string? Trigger, string? Bool, bool BoolValue, bool AtEnd);

    public Animator AddState(string name, AnimClip? clip = null)
    {
        resting = false;
        states[name] = clip;
        if (defaultState.Length == 0) defaultState = name;
        if (current.Length == 0) current = name;
        if (current == name) currentClip = clip;
        return this;
    }

    /// From any state (from = null) or one state, on a trigger.
    public Animator OnTrigger(string trigger, string to, string? from = null)
    {
        resting = false;
        transitions.Add(new Transition(from, to, trigger, null, false, false));
        return this;
    }

    public Animator OnBool(string name, bool value, string to, string? from = null)
    {
        resting = false;
        transitions.Add(new Transition(from, to, null, name, value, false));
        return this;
    }

    /// When a clip that does not loop has played to its end.
    public Animator AtEnd(string from, string to)
    {
        resting = false;
        transitions.Add(new Transition(from, to, null, null, false, true));
        return this;
    }

    public void SetTrigger(string name)
    {
        resting = false;
        triggers.Add(name);
    }

    public void ResetTrigger(string name) => triggers.Remove(name);

    public void SetBool(string name, bool value)
    {
        resting = false;
        bools[name] = value;
    }

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    public string CurrentState => current;
    public bool IsInState(string name) => current == name;
    public void Play(string state)
    {
        if (!states.ContainsKey(state))
        {
            gameObject.Engine.Log.Warning($"Animator on '{gameObject.name}' has no state '{state}'.");
            return;
        }
        Enter(state);
    }

    private void Enter(string state)
    {
        resting = false;
        current = state;
        stateTime = 0;
        currentClip = states[state];
        currentClip?.Apply?.Invoke(gameObject, 0);
    }

    internal void Advance(float dt)
    {
        // Time runs on as before; played backwards, the clip would not stay ended. (Only a state
        // entered can rest, so a resting animator has one: this test comes first, being the common case.)
        if (resting && speed >= 0)
        {
            stateTime += dt * speed;
            return;
        }
        if (current.Length == 0) return;
        var clip = currentClip;
        var before = stateTime;
        stateTime += dt * speed;
        if (clip != null)
        {
            var t = clip.Loop ? stateTime % clip.Length / clip.Length : MathF.Min(1, stateTime / clip.Length);
            try { clip.Apply?.Invoke(gameObject, t); }
            catch (Exception e) { gameObject.Engine.World.Report(this, e); }
            FireEvents(clip, before, stateTime);
        }
        var ended = clip == null || (!clip.Loop && stateTime >= clip.Length);
        foreach (var tr in transitions)
        {
            if (tr.From != null && tr.From != current) continue;
            if (tr.Trigger != null && triggers.Count > 0 && triggers.Remove(tr.Trigger)) { Enter(tr.To); return; }
            if (tr.Bool != null && GetBool(tr.Bool) == tr.BoolValue && tr.To != current) { Enter(tr.To); return; }
            if (tr.AtEnd && ended && tr.From == current) { Enter(tr.To); return; }
        }
        // A trigger nobody listens to in this state is kept for later, as a set trigger is.
        resting = ended && (clip == null || AllFired(clip, stateTime));
    }

    /// No event of an ended clip lies at or after this time, so none can fire any more.
    private static bool AllFired(AnimClip clip, float time)
    {
        foreach (var e in clip.Events)
            if (e.Time >= time) return false;
        return true;
    }

    private void FireEvents(AnimClip clip, float from, float to)
    {
        if (clip.Events.Count == 0) return;
        foreach (var ev in clip.Events)
        {
            var crossed = clip.Loop
                ? Crossed(from % clip.Length, from % clip.Length + (to - from), ev.Time, clip.Length)
                : ev.Time >= from && ev.Time < to || (to >= clip.Length && ev.Time >= clip.Length && from < clip.Length);
            if (crossed) gameObject.SendMessage(ev.Method, ev.Argument);
        }
    }

    private static bool Crossed(float from, float to, float at, float length) =>
        (at >= from && at < to) || (to > length && at + length >= from && at + length < to);

    protected override void OnCloned()
    {
        states = new Dictionary<string, AnimClip?>(states);
        transitions = new List<Transition>(transitions);
        triggers = new HashSet<string>(triggers);
        bools = new Dictionary<string, bool>(bools);
    }
}
