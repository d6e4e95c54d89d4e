using DiceRace.Engine.Diagnostics;

namespace DiceRace.Engine.Audio;

public readonly record struct PlayedSound(double Time, string Clip);

/// The engine's sound: master volume and a log of what was played, which tests read.
public sealed class AudioSystem
{
    private readonly IAudioDevice device;
    private readonly DevLog log;
    // The log keeps the last KeptPlayed to MaxPlayed sounds, in a list made at its full size once:
    // growing it on the way would reallocate it again in every scene's first minutes.
    private const int MaxPlayed = 2000, KeptPlayed = 1000;
    private readonly List<PlayedSound> played = new(MaxPlayed + 1);
    private float master = 1f;

    internal AudioSystem(IAudioDevice device, DevLog log)
    {
        this.device = device;
        this.log = log;
    }

    public IReadOnlyList<PlayedSound> Played => played;

    public float MasterVolume
    {
        get => master;
        set { master = Math.Clamp(value, 0, 1); device.MasterVolume = master; }
    }

    internal IAudioDevice Device => device;

    internal void Record(string clip, double time)
    {
        if (played.Count > MaxPlayed) played.RemoveRange(0, MaxPlayed - KeptPlayed);
        played.Add(new PlayedSound(time, clip));
    }

    internal readonly List<AudioSource> looping = new();

    internal void Update()
    {
        // Looping sources start again when their clip ends.
        foreach (var s in looping)
            if (!s.destroyed && s.loop && s.WantsPlaying && !s.isPlaying) s.Restart();
        looping.RemoveAll(static s => s.destroyed);
    }

    internal void Warn(string text) => log.Warning(text);
}
