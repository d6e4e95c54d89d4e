/*
 * Carries named samples and their rate, plus a slot for an audio backend's own object.
 */
namespace DiceRace.Engine.Audio;

/// Mono samples from -1 to 1, made in code.
public sealed class AudioClip
{
    public readonly string name;
    public readonly float[] Samples;
    public readonly int SampleRate;
    public object? BackendHandle { get; internal set; }

    public AudioClip(string name, float[] samples, int sampleRate = 22050)
    {
        this.name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>
    /// The cast avoids integer division: 11025 samples at 22050 give 0.5 seconds.
    /// </summary>
    public float length => Samples.Length / (float)SampleRate;
}
