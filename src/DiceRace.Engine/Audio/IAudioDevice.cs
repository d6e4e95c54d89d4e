namespace DiceRace.Engine.Audio;

/// A voice is one source's playback channel: playing it again restarts it.
public interface IAudioDevice
{
    bool IsReal { get; }
    object CreateVoice(AudioClip clip);
    void Play(object voice, float volume);
    void Stop(object voice);
    bool IsPlaying(object voice);
    float MasterVolume { set; }
}

/// No sound card (servers, CI): nothing is heard, but playing still happens and lasts the clip's length.
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly Func<double> clock;
    public SilentAudioDevice(Func<double> realClock) => clock = realClock;

    private sealed class Voice(AudioClip clip)
    {
        public readonly AudioClip Clip = clip;
        public double EndsAt = double.NegativeInfinity;
    }

    public bool IsReal => false;
    public object CreateVoice(AudioClip clip) => new Voice(clip);
    public void Play(object voice, float volume) { var v = (Voice)voice; v.EndsAt = clock() + v.Clip.length; }
    public void Stop(object voice) => ((Voice)voice).EndsAt = double.NegativeInfinity;
    public bool IsPlaying(object voice) => clock() < ((Voice)voice).EndsAt;
    public float MasterVolume { set { } }
}
