/*
 * Exercises three engine features through small scenes built in code: animator states with clip
 * events, audio sources that are played again, and cloning of object trees. Each test builds its
 * objects in the scene callback, keeps them in captured locals, and then advances the game clock
 * through the runner, so the timings are in game time. EventSink and Linker are probe components
 * that record what the engine did to them.
 */
using System.Numerics;
using DiceRace.Engine.Animation;
using DiceRace.Engine.Audio;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.UI;

namespace DiceRace.Engine.Tests;

public class AnimationAudioCloneTests
{
    private sealed class EventSink : Behaviour
    {
        public readonly List<int> Fired = new();
        /// <summary>
        /// The clip event finds this method by name on the animator's own object; a list, not a
        /// flag, shows an event fired twice.
        /// </summary>
        public void OnClipEvent(int index) => Fired.Add(index);
    }

    [Fact]
    public void Triggers_move_between_states_and_clips_fire_their_events_at_playback_speed()
    {
        using var t = new TestEngine();
        Animator? anim = null;
        EventSink? sink = null;
        t.WithScenes(("a", () =>
        {
            var go = new GameObject("piece");
            sink = go.AddComponent<EventSink>();
            anim = go.AddComponent<Animator>();
            anim.AddState("Idle")
                .AddState("Hop", Clips.Hop("Hop", Vector3.One).WithEvent(0.5f, nameof(EventSink.OnClipEvent), 3))
                .OnTrigger("Jump", "Hop")
                .AtEnd("Hop", "Idle");
        }));
        anim!.speed = 2f;
        anim.SetTrigger("Jump");
        t.Runner.Frame();
        Assert.True(anim.IsInState("Hop"));
        // At speed 2 the clip has run about 0.4 s here, short of the event at 0.5; another 0.1 s
        // takes it to about 0.6, past it.
        t.Runner.Seconds(0.2);
        Assert.Empty(sink!.Fired);
        t.Runner.Seconds(0.1);
        Assert.Equal([3], sink.Fired);
        // By now the clip has passed its end, so AtEnd has led back to Idle, and the event must
        // not have fired a second time.
        t.Runner.Seconds(0.3);
        Assert.True(anim.IsInState("Idle"));
        Assert.Equal([3], sink.Fired);
    }

    [Fact]
    public void Playing_a_source_again_restarts_it_and_the_play_log_records_both()
    {
        using var t = new TestEngine();
        AudioSource? src = null;
        t.WithScenes(("a", () =>
        {
            src = new GameObject("s").AddComponent<AudioSource>();
            src.clip = new AudioClip("Dice", new float[22050], 22050); // one second
        }));
        src!.Play();
        t.Runner.Seconds(0.6);
        // The first play still has 0.4 s left; starting over moves the end from 1.0 s to 1.6 s.
        src.Play();
        t.Runner.Seconds(0.6);
        Assert.True(src.isPlaying); // restarted, so still going 1.2 s after the first play
        Assert.Equal(2, t.Engine.Audio.Played.Count(p => p.Clip == "Dice"));
        src.Stop();
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void A_clone_points_inside_itself_and_keeps_outside_references()
    {
        using var t = new TestEngine();
        GameObject? template = null, outside = null;
        t.WithScenes(("a", () =>
        {
            outside = new GameObject("outside");
            template = new GameObject("template");
            var child = new GameObject("child");
            child.transform.SetParent(template.transform, false);
            var label = child.AddComponent<TextLabel>();
            label.text = "hi";
            var b = template.AddComponent<Button>();
            b.onClick.AddListener(() => { });
            var l = template.AddComponent<Linker>();
            l.Inner = label;
            l.Outer = outside;
        }));
        // Cloning happens outside the scene callback and the runner, so the engine is entered for
        // the rest of the test.
        using var _ = t.Engine.Enter();
        var copy = GameObject.Instantiate(template!);
        var link = copy.GetComponent<Linker>()!;
        // The template's Inner points at its own child, so the copy's must point at the copied
        // child, while Outer lies outside the tree and stays the same object.
        Assert.Same(copy.transform.GetChild(0).gameObject.GetComponent<TextLabel>(), link.Inner);
        Assert.NotSame(template!.GetComponentInChildren<TextLabel>(), link.Inner);
        Assert.Same(outside, link.Outer);
        copy.GetComponent<Button>()!.onClick.AddListener(() => { });
        // Adding a listener to the copy leaves the template's count at one, so the two buttons do
        // not share a listener list.
        Assert.Equal(1, template.GetComponent<Button>()!.onClick.Count);
        Assert.True(link.Created);
    }

    private sealed class Linker : Behaviour
    {
        public TextLabel? Inner;
        public GameObject? Outer;
        public bool Created;
        /// <summary>
        /// Records whether Inner was already set when OnCreate ran; for a clone, references must be
        /// in place before that call.
        /// </summary>
        protected override void OnCreate() => Created = Inner != null;
    }
}
