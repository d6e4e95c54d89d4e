/*
 * Plays a clip through the engine's audio device, on a voice created at the first play and reused
 * until the clip changes. Play sets WantsPlaying and lists a looping source with AudioSystem,
 * whose Update calls Restart when the voice has ended. Stop clears the flag, which ends that
 * cycle.
 */
namespace DiceRace.Engine.Audio;

/// Plays one clip; playing again restarts it rather than layering a second copy.
public sealed class AudioSource : Component
{
    private AudioClip? clipField;
    private object? voice;
    public float volume = 1f;
    public bool loop;
    internal bool WantsPlaying;

    public AudioClip? clip
    {
        get => clipField;
        // A voice is made for one clip, so a new clip stops and drops it; assigning the same clip
        // leaves playback alone.
        set { if (clipField != value) { Stop(); clipField = value; voice = null; } }
    }

    private AudioSystem Audio => gameObject.Engine.Audio;

    public void Play()
    {
        if (clipField == null) { Audio.Warn($"AudioSource on '{gameObject.name}' has no clip."); return; }
        WantsPlaying = true;
        if (loop && !Audio.looping.Contains(this)) Audio.looping.Add(this);
        Restart();
    }

    /// Makes <paramref name="next"/> this source's clip and plays it; no clip plays nothing.
    public void Play(AudioClip? next)
    {
        if (next == null) return;
        clip = next;
        Play();
    }

    internal void Restart()
    {
        voice ??= Audio.Device.CreateVoice(clipField!);
        Audio.Device.Play(voice, volume);
        Audio.Record(clipField!.name, gameObject.Engine.Time.RealTime);
    }

    public void Stop()
    {
        WantsPlaying = false;
        if (voice != null) Audio.Device.Stop(voice);
    }

    public bool isPlaying => voice != null && Audio.Device.IsPlaying(voice);

    /// <summary>
    /// Without this the copy would share the template's voice, and stopping one would silence the
    /// other.
    /// </summary>
    protected override void OnCloned() => voice = null;
}
