/*
 * Checks sound playback by name, the relay that fires events by index, and the generated sound
 * clips. `Scene` builds one object carrying both components and hands them back with a list that
 * records which listeners fired. The engine's `Audio.Played` list and its warning count then show
 * what each call did.
 */
using DiceRace.Art;
using DiceRace.Engine;
using DiceRace.Engine.Platform;
using DiceRace.Testing;
using DiceRace.UI;

namespace DiceRace.Tests.UI;

public sealed class AudioManagerTests : IDisposable
{
    private readonly TempFolder folder = new("audio");
    /// <summary>
    /// Kept in a field so that `Dispose` can end the engine, which works in the temporary folder,
    /// before that folder is removed.
    /// </summary>
    private HeadlessRunner? made;

    public void Dispose()
    {
        made?.Engine.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Two entries share the name "Dice" but hold different clips, so a test can tell which one was
    /// chosen. One event has two listeners, to show that both run and in what order.
    /// </summary>
    private (HeadlessRunner runner, AudioManager manager, AnimationEventHandler relay, List<string> fired) Scene()
    {
        var runner = made = HeadlessRunner.Create(folder.Path);
        AudioManager? manager = null;
        AnimationEventHandler? relay = null;
        var fired = new List<string>();
        runner.Engine.Scenes.Register(0, "s", _ =>
        {
            var go = new GameObject("Audio");
            manager = go.AddComponent<AudioManager>();
            var first = new Sound { name = "Dice", clip = SoundBank.Create("Dice") };
            var second = new Sound { name = "Dice", clip = SoundBank.Create("Safe") };
            manager.sounds = [first, second, new Sound { name = "Button", clip = SoundBank.Create("Button") }];
            relay = go.AddComponent<AnimationEventHandler>();
            var e0 = new Engine.UI.UiEvent();
            e0.AddListener(() => fired.Add("a"));
            e0.AddListener(() => fired.Add("b"));
            relay.events = [e0];
        });
        // The scene's builder runs inside this call, so the manager and the relay are set by the
        // time they are returned.
        runner.Engine.Scenes.LoadNow(runner.Engine.Scenes.Registered[0]);
        return (runner, manager!, relay!, fired);
    }

    [Fact]
    public void Each_entry_gets_its_own_source_and_play_uses_the_first_entry_of_a_name()
    {
        var (runner, m, _, _) = Scene();
        Assert.All(m.sounds, s => Assert.NotNull(s.source));
        Assert.Equal(3, m.sounds.Select(s => s.source).Distinct().Count());
        m.Play("Dice");
        Assert.True(m.sounds[0].source!.isPlaying);
        Assert.False(m.sounds[1].source!.isPlaying);
        Assert.Equal("Dice", runner.Engine.Audio.Played.Single().Clip);
    }

    /// <summary>
    /// The second play comes 0.4 seconds into a 0.7-second clip. At 0.8 seconds the first play
    /// would have ended, while a restarted one has 0.3 left.
    /// </summary>
    [Fact]
    public void Playing_twice_restarts_the_one_source_instead_of_layering()
    {
        var (runner, m, _, _) = Scene();
        m.Play("Dice");
        runner.Seconds(0.4);
        m.Play("Dice");
        runner.Seconds(0.4); // the clip is 0.7 s long: only a restart keeps it playing now
        Assert.True(m.sounds[0].source!.isPlaying);
        Assert.Equal(2, runner.Engine.Audio.Played.Count);
    }

    /// <summary>
    /// "dice" misses because names are matched by case. With a single event, index 1 is just past
    /// the end and -1 just before the start; each of the three calls adds one warning.
    /// </summary>
    [Fact]
    public void Unknown_names_and_indices_do_nothing_but_warn()
    {
        var (runner, m, relay, fired) = Scene();
        m.Play("dice");
        relay.InvokeEvent(1);
        relay.InvokeEvent(-1);
        Assert.Empty(runner.Engine.Audio.Played);
        Assert.Empty(fired);
        Assert.Equal(3, runner.Engine.Log.WarningCount);
        relay.InvokeEvent(0);
        Assert.Equal(["a", "b"], fired);
    }

    /// <summary>
    /// The dice sound's position matters as well as its name, so reordering the list breaks this
    /// test.
    /// </summary>
    [Fact]
    public void The_board_list_keeps_the_dice_at_entry_seven_and_every_name_is_synthesized()
    {
        var (runner, _, _, _) = Scene();
        using var _ = runner.Engine.Enter();
        Assert.Equal("Dice", SoundBank.BoardSounds()[7].name);
        foreach (var name in SoundBank.Names)
        {
            var clip = SoundBank.Create(name);
            Assert.True(clip.length > 0.02f, name);
            // At least one sample must pass 0.05 in size, so a silent clip fails. Asking again for
            // the same name must return the same clip object.
            Assert.Contains(clip.Samples, v => MathF.Abs(v) > 0.05f);
            Assert.Same(clip, SoundBank.Create(name));
        }
        Assert.Equal(0, runner.Engine.Log.WarningCount);
    }
}
