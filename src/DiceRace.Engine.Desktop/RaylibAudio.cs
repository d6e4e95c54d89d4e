using DiceRace.Engine.Audio;
using Raylib_cs;

namespace DiceRace.Engine.Desktop;

/// Sound through the audio device; without one (a server, CI) it plays silently but keeps time.
internal sealed class RaylibAudio : IAudioDevice, IDisposable
{
    private readonly bool ready;
    private readonly SilentAudioDevice silent;
    /// <summary>
    /// Keyed by clip identity, so two clips with equal samples still load separately.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> loaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sound> voices = new();
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();

    public RaylibAudio()
    {
        Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        silent = new SilentAudioDevice(() => clock.Elapsed.TotalSeconds);
    }

    public bool IsReal => ready;

    private sealed class Voice(Sound sound)
    {
        public readonly Sound Sound = sound;
    }

    public unsafe object CreateVoice(AudioClip clip)
    {
        if (!ready) return silent.CreateVoice(clip);
        if (!loaded.TryGetValue(clip, out var sound))
        {
            var pcm = new short[clip.Samples.Length];
            // Clamping keeps the cast within 16 bits: 1.5 becomes 32767, -1 becomes -32767, and
            // 0.5 truncates to 16383.
            for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
            fixed (short* p = pcm)
            {
                var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
                // The wave points into the pinned array, so it must be loaded before the fixed
                // block ends.
                sound = Raylib.LoadSoundFromWave(wave);
            }
            loaded[clip] = sound;
        }
        // An alias shares the samples but plays on its own, so each source restarts only itself.
        var alias = Raylib.LoadSoundAlias(sound);
        voices.Add(alias);
        return new Voice(alias);
    }

    public void Play(object voice, float volume)
    {
        if (voice is not Voice v) { silent.Play(voice, volume); return; }
        Raylib.StopSound(v.Sound);
        Raylib.SetSoundVolume(v.Sound, volume);
        Raylib.PlaySound(v.Sound);
    }

    public void Stop(object voice)
    {
        if (voice is Voice v) Raylib.StopSound(v.Sound);
        else silent.Stop(voice);
    }

    public bool IsPlaying(object voice) => voice is Voice v ? Raylib.IsSoundPlaying(v.Sound) : silent.IsPlaying(voice);

    public float MasterVolume { set { if (ready) Raylib.SetMasterVolume(value); } }

    public void Dispose()
    {
        if (!ready) return;
        // Aliases go before the sounds whose samples they share, and the device closes last.
        foreach (var v in voices) Raylib.UnloadSoundAlias(v);
        foreach (var s in loaded.Values) Raylib.UnloadSound(s);
        Raylib.CloseAudioDevice();
    }
}
